/// <summary>Something the player takes (a coin, a star): a hint aimed at it is done once it is taken.</summary>
public interface ITaken
{
    bool Taken { get; }
}
