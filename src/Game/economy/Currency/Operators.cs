/*
 * Lets generic code calculate on a type parameter: the interface names the operations, and one
 * struct per number type binds them to the native operators. CurrencyBase takes such a struct as
 * its type argument O and calls it through a field left at its default value, which works because
 * the structs hold no fields and need no set-up. The number type decides how extremes behave: int
 * and long sums wrap around, float and double run to infinity or NaN, and decimal throws.
 */
namespace Veltro.Models;

/// <summary>Arithmetic on <typeparamref name="T"/>, supplied by a stateless value type so generic money code never boxes.</summary>
public interface IOperator<T>
{
    T Add(T a, T b);
    T Subtract(T a, T b);
    T Mul(T a, T b);
    /// <summary>
    /// A zero divisor depends on the type: int and long return 0, float and double give infinity or
    /// NaN, decimal throws DivideByZeroException.
    /// </summary>
    T Div(T a, T b);

    /// <summary>
    /// Brings a number into T, the way generic code obtains constants: CurrencyBase resets its
    /// deltas with Cast(0.0), which picks the double overload.
    /// </summary>
    T Cast(int a);
    T Cast(long a);
    T Cast(float a);
    T Cast(double a);
    T Cast(decimal a);

    int ConvertToInt(T a);
    long ConvertToLong(T a);
    float ConvertToFloat(T a);
    double ConvertToDouble(T a);
    decimal ConvertToDecimal(T a);

    /// <summary>
    /// With NaN on either side every comparison but NotEqual is false, so GreaterThan cannot stand
    /// in for a negated LessThanEqual.
    /// </summary>
    bool LessThan(T a, T b);
    bool LessThanEqual(T a, T b);
    bool GreaterThan(T a, T b);
    bool GreaterThanEqual(T a, T b);
    bool Equal(T a, T b);
    bool NotEqual(T a, T b);
}

/// <summary>32-bit integers: division truncates toward zero and a zero divisor gives 0.</summary>
public readonly struct IntOperator : IOperator<int>
{
    /// <summary>
    /// Wraps even in a checked build: int.MaxValue + 1 gives int.MinValue.
    /// </summary>
    public int Add(int a, int b) => unchecked(a + b);
    public int Subtract(int a, int b) => unchecked(a - b);
    public int Mul(int a, int b) => unchecked(a * b);
    /// <summary>
    /// Both guards come before the native division, which would throw for a zero divisor and for
    /// int.MinValue / -1. Otherwise -7 / 2 gives -3.
    /// </summary>
    public int Div(int a, int b) => b == 0 ? 0 : a == int.MinValue && b == -1 ? int.MinValue : a / b;
    public int Cast(int a) => a;
    /// <summary>
    /// Keeps the low 32 bits, so 4294967297 becomes 1.
    /// </summary>
    public int Cast(long a) => unchecked((int)a);
    public int Cast(float a) => unchecked((int)a);
    public int Cast(double a) => unchecked((int)a);
    /// <summary>
    /// Unlike the other casts here, a value outside the int range throws OverflowException, as
    /// unchecked has no effect on decimal conversions.
    /// </summary>
    public int Cast(decimal a) => (int)decimal.Truncate(a);
    public int ConvertToInt(int a) => a;
    public long ConvertToLong(int a) => a;
    /// <summary>
    /// Whole numbers beyond 2^24 may be rounded: 16777217 becomes 16777216.
    /// </summary>
    public float ConvertToFloat(int a) => a;
    public double ConvertToDouble(int a) => a;
    public decimal ConvertToDecimal(int a) => a;
    public bool LessThan(int a, int b) => a < b;
    public bool LessThanEqual(int a, int b) => a <= b;
    public bool GreaterThan(int a, int b) => a > b;
    public bool GreaterThanEqual(int a, int b) => a >= b;
    public bool Equal(int a, int b) => a == b;
    public bool NotEqual(int a, int b) => a != b;
}

/// <summary>64-bit integers, with the same rules as <see cref="IntOperator"/>.</summary>
public readonly struct LongOperator : IOperator<long>
{
    public long Add(long a, long b) => unchecked(a + b);
    public long Subtract(long a, long b) => unchecked(a - b);
    public long Mul(long a, long b) => unchecked(a * b);
    public long Div(long a, long b) => b == 0 ? 0 : a == long.MinValue && b == -1 ? long.MinValue : a / b;
    public long Cast(int a) => a;
    public long Cast(long a) => a;
    public long Cast(float a) => unchecked((long)a);
    public long Cast(double a) => unchecked((long)a);
    public long Cast(decimal a) => (long)decimal.Truncate(a);
    public int ConvertToInt(long a) => unchecked((int)a);
    public long ConvertToLong(long a) => a;
    public float ConvertToFloat(long a) => a;
    /// <summary>
    /// Exact up to 2^53; 9007199254740993 becomes 9007199254740992.
    /// </summary>
    public double ConvertToDouble(long a) => a;
    public decimal ConvertToDecimal(long a) => a;
    public bool LessThan(long a, long b) => a < b;
    public bool LessThanEqual(long a, long b) => a <= b;
    public bool GreaterThan(long a, long b) => a > b;
    public bool GreaterThanEqual(long a, long b) => a >= b;
    public bool Equal(long a, long b) => a == b;
    public bool NotEqual(long a, long b) => a != b;
}

/// <summary>Single precision: IEEE division; conversions to integers truncate toward zero.</summary>
public readonly struct FloatOperator : IOperator<float>
{
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    public float Mul(float a, float b) => a * b;
    public float Div(float a, float b) => a / b;
    public float Cast(int a) => a;
    public float Cast(long a) => a;
    public float Cast(float a) => a;
    /// <summary>
    /// Rounds to the nearest float; a magnitude beyond its range, such as 1e39, becomes infinity.
    /// </summary>
    public float Cast(double a) => (float)a;
    public float Cast(decimal a) => (float)a;
    public int ConvertToInt(float a) => unchecked((int)a);
    public long ConvertToLong(float a) => unchecked((long)a);
    public float ConvertToFloat(float a) => a;
    public double ConvertToDouble(float a) => a;
    /// <summary>
    /// Throws OverflowException for NaN, infinity or a value beyond the decimal range.
    /// </summary>
    public decimal ConvertToDecimal(float a) => (decimal)a;
    public bool LessThan(float a, float b) => a < b;
    public bool LessThanEqual(float a, float b) => a <= b;
    public bool GreaterThan(float a, float b) => a > b;
    public bool GreaterThanEqual(float a, float b) => a >= b;
    public bool Equal(float a, float b) => a == b;
    public bool NotEqual(float a, float b) => a != b;
}

/// <summary>Double precision, as <see cref="FloatOperator"/>.</summary>
public readonly struct DoubleOperator : IOperator<double>
{
    /// <summary>
    /// From 2^53 on, small amounts can vanish in the sum: 9007199254740992 + 1 stays
    /// 9007199254740992.
    /// </summary>
    public double Add(double a, double b) => a + b;
    public double Subtract(double a, double b) => a - b;
    public double Mul(double a, double b) => a * b;
    public double Div(double a, double b) => a / b;
    public double Cast(int a) => a;
    public double Cast(long a) => a;
    public double Cast(float a) => a;
    public double Cast(double a) => a;
    public double Cast(decimal a) => (double)a;
    public int ConvertToInt(double a) => unchecked((int)a);
    public long ConvertToLong(double a) => unchecked((long)a);
    public float ConvertToFloat(double a) => (float)a;
    public double ConvertToDouble(double a) => a;
    public decimal ConvertToDecimal(double a) => (decimal)a;
    public bool LessThan(double a, double b) => a < b;
    /// <summary>
    /// CurrencyBase.CanAfford rests on this: a price equal to the balance is affordable, a NaN
    /// price is not.
    /// </summary>
    public bool LessThanEqual(double a, double b) => a <= b;
    public bool GreaterThan(double a, double b) => a > b;
    public bool GreaterThanEqual(double a, double b) => a >= b;
    /// <summary>
    /// Exact comparison without tolerance: 0.1 + 0.2 does not equal 0.3.
    /// </summary>
    public bool Equal(double a, double b) => a == b;
    public bool NotEqual(double a, double b) => a != b;
}

/// <summary>128-bit decimal arithmetic and comparisons.</summary>
public readonly struct DecimalOperator : IOperator<decimal>
{
    /// <summary>
    /// Overflow throws OverflowException whatever the checked setting.
    /// </summary>
    public decimal Add(decimal a, decimal b) => a + b;
    public decimal Subtract(decimal a, decimal b) => a - b;
    public decimal Mul(decimal a, decimal b) => a * b;
    public decimal Div(decimal a, decimal b) => a / b;
    public decimal Cast(int a) => a;
    public decimal Cast(long a) => a;
    public decimal Cast(float a) => (decimal)a;
    public decimal Cast(double a) => (decimal)a;
    public decimal Cast(decimal a) => a;
    /// <summary>
    /// Drops the fraction, 2.9 to 2, and throws OverflowException outside the int range.
    /// </summary>
    public int ConvertToInt(decimal a) => (int)a;
    public long ConvertToLong(decimal a) => (long)a;
    public float ConvertToFloat(decimal a) => (float)a;
    public double ConvertToDouble(decimal a) => (double)a;
    public decimal ConvertToDecimal(decimal a) => a;
    public bool LessThan(decimal a, decimal b) => a < b;
    public bool LessThanEqual(decimal a, decimal b) => a <= b;
    public bool GreaterThan(decimal a, decimal b) => a > b;
    public bool GreaterThanEqual(decimal a, decimal b) => a >= b;
    /// <summary>
    /// Compares by value, not scale: 1.0 equals 1.00.
    /// </summary>
    public bool Equal(decimal a, decimal b) => a == b;
    public bool NotEqual(decimal a, decimal b) => a != b;
}
