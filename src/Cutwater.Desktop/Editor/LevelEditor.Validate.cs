using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Editor;

// What validate says of the level just saved. A save writes what the designer asked for whenever the game can read
// it (a level in the making lacks its replay, or its goal, for a while), then runs validate's own checks of that
// level: the quick ones at once, its replay and wrong move played headless on a worker. Each problem is one line,
// naming the file and the field. A level the game could not read is not written: the edit stays in the editor (and
// its autosave), and the save says why.
public sealed partial class LevelEditor
{
    const int ReportLines = 8;

    readonly List<string> _report = new();
    long _reportVersion = -1;
    Task<IReadOnlyList<string>>? _replayCheck;
    int _replayCheckStage;

    /// <summary>Validate's lines about the level as last saved (cleared by the next change); for tests.</summary>
    internal IReadOnlyList<string> SaveReport => _report;

    /// <summary>True while the saved level's replay and wrong move are being played.</summary>
    internal bool CheckingReplays => _replayCheck is { IsCompleted: false };

    /// <summary>The level's file is written: validate's checks of it, the replays' on a worker.</summary>
    void ValidateSaved()
    {
        _report.Clear();
        _reportVersion = Doc.Version;
        var root = _file.ContentRoot;
        int stage = _file.Stage;
        IReadOnlyList<string> quick;
        try { quick = ContentValidator.CheckLevel(root, stage, playReplays: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { quick = [e.Message]; }
        _report.AddRange(quick);
        _replayCheckStage = stage;
        // Only what the quick checks did not already find wrong is worth playing: a missing replay is reported.
        _replayCheck = Task.Run(() =>
        {
            try { return ContentValidator.CheckLevel(root, stage, playReplays: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (IReadOnlyList<string>)[e.Message]; }
        });
        var saved = LanguageScript.Get("EDITOR_SAVED") + " " + Host.Resources.Relative(_file.Path);
        Say(quick.Count == 0 ? saved + "  " + LanguageScript.Get("EDITOR_VALIDATE_PLAYING")
            : saved + "  " + LanguageScript.Format("EDITOR_VALIDATE_FOUND", quick.Count), 6);
    }

    /// <summary>Each frame: the replays' result, once they have played, joins the report of the level they were played on.</summary>
    void WatchValidation()
    {
        if (_replayCheck is not { IsCompleted: true } done) return;
        _replayCheck = null;
        if (done.IsFaulted || _replayCheckStage != _file.Stage) return;
        var all = done.Result;
        bool fresh = _reportVersion == Doc.Version;
        if (fresh)
        {
            _report.Clear();
            _report.AddRange(all);
        }
        Say(all.Count == 0 ? LanguageScript.Get("EDITOR_VALIDATE_CLEAN")
            : LanguageScript.Format("EDITOR_VALIDATE_FOUND", all.Count), 6);
    }

    void DrawReport()
    {
        if (_report.Count == 0) return;
        // Until the next change: what it says is about the file as saved.
        if (_reportVersion != Doc.Version) { _report.Clear(); return; }
        int shown = Math.Min(_report.Count, ReportLines);
        float lineH = 38;
        float top = CanvasH - ToolbarH - 60 - (shown + 1) * lineH;
        var title = LanguageScript.Format("EDITOR_VALIDATE_FOUND", _report.Count);
        Label(title, new Rect(0, top, Host.ScreenSize.X, lineH), 24, Ink, HAlign.Left, Warn);
        for (int i = 0; i < shown; i++)
        {
            var line = i == ReportLines - 1 && _report.Count > ReportLines
                ? LanguageScript.Format("EDITOR_VALIDATE_MORE", _report.Count - ReportLines + 1)
                : _report[i];
            Label(line, new Rect(0, top + (i + 1) * lineH, Host.ScreenSize.X, lineH), 20, Ink, HAlign.Left, Panel);
        }
    }
}
