using Cutwater.Engine;

// Temporary: the hazard members the characters read, until the hazards are merged. Removed on rebase.
public class WaterScript : Behaviour
{
    public float waterSpeed = 0.5f;
    public Transform? _waterTop;
    public bool isElectric;
    public float WaterTopPos() => _waterTop != null ? _waterTop.Position.Y : Transform.Position.Y;
}

public class LavaScript : Behaviour
{
    public static LavaScript? instance;
    public bool isActive;
    protected override void Created() => instance = this;
}

public class ElectricObjScript : Behaviour
{
    public bool active;
    protected override void Start() => active = true;
}
