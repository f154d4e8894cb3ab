/// <summary>What a turret's bullet can hit: the walker. A target already down lets the bullet pass.</summary>
public interface IBulletTarget
{
    bool Down { get; }

    void BulletHit();
}
