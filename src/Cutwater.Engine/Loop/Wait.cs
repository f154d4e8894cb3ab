namespace Cutwater.Engine;

/// <summary>What a routine may yield. <c>yield return null</c> is the same as <see cref="Frame"/>.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new WaitFrame();

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resume once the predicate holds (checked each frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitFrame : Wait { }
    internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}
