namespace Cutwater.Engine;

/// <summary>Application services the game asks of its host.</summary>
public interface IPlatform
{
    /// <summary>"ja", "en", ... as decided at start.</summary>
    string Language { get; }
    /// <summary>The language was given for this run (--lang): it wins over a saved choice and is not saved.</summary>
    bool LanguageGiven => false;
    string PackageIdentifier { get; }
    DateTime LocalNow { get; }
    /// <summary>Opens an address through the OS handler. Never throws; false (and a log entry) on failure.</summary>
    bool OpenUrl(string url);
}
