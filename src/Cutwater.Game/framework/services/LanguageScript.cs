using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The game's display texts in the player's language, read from the text table (<see cref="TextTable"/>): one
/// row per text id, one column per language code. A view of the current session's texts, which initialise
/// themselves on first use from the platform's language code; <see cref="Use"/> switches at run time.
/// </summary>
public static class LanguageScript
{
    internal const string CSV_PATH = "Framework/CSV/Language";
    /// <summary>The columns of the first two languages of the table.</summary>
    public const int SYSTEM_LANGUAGE_JP = 0;
    public const int SYSTEM_LANGUAGE_NO_JP = 1;

    static LanguageTexts S => GameSession.Current.State.Language;

    /// <summary>The column in use. Setting it does not reload: call <see cref="LoadCsv"/> after.</summary>
    public static int LanguageNo { get => S.LanguageNo; set => S.LanguageNo = value; }

    /// <summary>The language code of the texts shown now ("ja", "en", "es" ...).</summary>
    public static string Language => S.Language;

    /// <summary>The language codes the table has a column for, in column order.</summary>
    public static IReadOnlyList<string> Languages => S.Languages;

    /// <summary>Grows at every load of the table: a label that kept it knows when its text is stale.</summary>
    public static int Version => S.Version;

    /// <summary>Rebuilds the texts from the resource for the current <see cref="LanguageNo"/>.</summary>
    public static void LoadCsv() => S.LoadCsv();

    /// <summary>Shows every text in <paramref name="language"/> from now on; false when the table has no such column.</summary>
    public static bool Use(string language) => S.Use(language);

    /// <summary>Whether the table has a column for <paramref name="language"/>.</summary>
    public static bool Has(string? language) => S.Has(language);

    /// <summary>The text of <paramref name="e_disp"/>.</summary>
    public static string GetStr(eDISPLAY_NO e_disp) => S.GetStr(e_disp);

    /// <summary>The text of <paramref name="id"/>; an id the table lacks is logged once and shown as itself.</summary>
    public static string Get(string id) => S.Get(id);

    /// <summary>The text of <paramref name="id"/> with "{0}" replaced by <paramref name="arg"/>.</summary>
    public static string Format<T>(string id, T arg) => S.Format(id, arg);

    /// <summary>Whether the table holds <paramref name="id"/>.</summary>
    public static bool Contains(string id) => S.Contains(id);

    /// <summary>How many ids the table holds.</summary>
    public static int Count => S.Count;
}
