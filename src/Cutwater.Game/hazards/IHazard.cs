/// <summary>What touching a hazard does to a character at that moment.</summary>
public enum Harm
{
    None,
    /// <summary>Kills on contact with the hazard's solid body (live lava).</summary>
    Burn,
    /// <summary>Kills on entering the hazard's volume (a live wire, electrified water).</summary>
    Shock,
}

/// <summary>
/// A thing in a level that can kill a character who touches it. The walker and the goal friend ask the object
/// they touch what the touch does, so a new hazard needs no branch in either of them.
/// </summary>
public interface IHazard
{
    Harm HarmOnTouch { get; }
}

/// <summary>The asking side: the harm of the object touched, none when it is no hazard.</summary>
public static class Hazard
{
    public static Harm Of(Cutwater.Engine.SceneObject touched) => touched.GetComponent<IHazard>()?.HarmOnTouch ?? Harm.None;
}
