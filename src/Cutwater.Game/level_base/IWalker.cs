/// <summary>The level's walker as the level holder sees it: level data sets it walking through the holder.</summary>
public interface IWalker
{
    void MoveStart();
}
