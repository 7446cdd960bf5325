namespace Veltro.Models;

/// <summary>Kinds of item. The names double as resource file names, so they never change.</summary>
public enum ItemType
{
    None = 0,
    /// <summary>Wildcard in removal requests.</summary>
    Any = 1,
    /// <summary>A bank note on a money pile.</summary>
    Dollar = 2,
    Book = 3,
    Toy = 4,
    DVD = 5,
    /// <summary>A packed purchase.</summary>
    Package = 6,
}
