using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A bar above every screen for as long as progress cannot be saved (a full disk), in the player's language: the
/// game plays on and keeps the progress in memory, and the player is told rather than finding it gone later. It
/// goes as soon as a write succeeds again; a new scene gets it again while the fault lasts.
/// </summary>
internal sealed class SaveBanner
{
    public const string PrefabPath = "Prefab/UI/SaveBanner";
    public const string TextName = "TxtSaveProblem";

    SceneObject? _shown;
    bool _diskFull;
    int _language = -1;
    bool _missing;

    /// <summary>The banner on screen now, or null.</summary>
    public SceneObject? Shown => _shown is { IsDestroyed: false } s ? s : null;

    /// <summary>Each frame, before the behaviours: a property read while nothing is wrong.</summary>
    public void Update(GameSession session)
    {
        var host = session.Host;
        if (host == null) return;
        var fault = session.Store.Fault;
        if (fault == null)
        {
            if (Shown is { } gone) host.Destroy(gone);
            _shown = null;
            return;
        }
        int language = LanguageScript.Version;
        if (Shown != null && _diskFull == fault.DiskFull && _language == language) return;
        if (Shown is { } old) host.Destroy(old);
        _shown = null;
        if (_missing) return;
        _shown = host.Instantiate(PrefabPath);
        if (_shown == null)
        {
            _missing = true;
            session.Log.Error($"'{PrefabPath}' is missing: the player cannot be shown that progress is not saved");
            return;
        }
        _diskFull = fault.DiskFull;
        _language = language;
        if (_shown.FindDescendant(TextName)?.GetComponent<Text>() is { } text)
            text.text = LanguageScript.Get(fault.DiskFull ? "SAVE_FAILED_DISK_FULL" : "SAVE_FAILED");
    }
}
