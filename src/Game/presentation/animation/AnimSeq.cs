using Engine.Tweening;

namespace Veltro.Animation;

/// <summary>Interface animations, callbacks and waits played one after another.</summary>
public sealed class AnimSeq
{
    private Sequence? seq;

    /// <summary>The sequence's id (0 before <see cref="Init"/>); cancel, pause and resume take it.</summary>
    public int Id => seq?.Id ?? 0;

    /// <summary>True while the sequence still has steps to play.</summary>
    public bool IsAlive => seq is { IsAlive: true };

    /// <summary>Makes the library sequence; a sequence that is still playing is kept.</summary>
    public AnimSeq Init()
    {
        if (seq is not { IsAlive: true }) seq = Tweens.Sequence();
        return this;
    }

    /// <summary>Plays the ended sequence again from its start, steps and callbacks as they were; false when there is none or it still plays.</summary>
    public bool Replay()
    {
        if (seq is not { IsAlive: false } ended) return false;
        Tweens.Replay(ended);
        return true;
    }

    /// <summary>Plays <paramref name="animDesc"/> after everything appended before it (it must not have run on its own yet).</summary>
    public AnimSeq Append(AnimDesc animDesc)
    {
        ArgumentNullException.ThrowIfNull(animDesc);
        Seq().Append(animDesc.LTDescr);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches this point.</summary>
    public AnimSeq Append(Action callback)
    {
        Seq().Append(callback);
        return this;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before what is appended next.</summary>
    public AnimSeq Append(float delay)
    {
        Seq().Append(delay);
        return this;
    }

    /// <summary>Plays the whole sequence <paramref name="timeScale"/> times as fast.</summary>
    public AnimSeq SetScale(float timeScale)
    {
        Seq().SetScale(timeScale);
        return this;
    }

    private Sequence Seq()
    {
        Init();
        return seq!;
    }
}
