namespace Vantrel;

/// <summary>One skin: its key name (also its owned-flag key in the store), icon, template path and owned flag.</summary>
public sealed class ItemObjScript
{
    public const int GET_FLG_TRUE = 1;
    public const int GET_FLG_FALSE = 0;

    readonly string _keyName;
    readonly GameSession _session;
    string _iconFile = "";
    string _objPrefab = "";
    int _getFlg;

    internal ItemObjScript(string keyName, GameSession session)
    {
        _keyName = keyName;
        _session = session;
        _getFlg = session.Store.GetInt(keyName, GET_FLG_FALSE);
    }

    public string KeyName => _keyName;
    public string IconFile => _iconFile;
    public string ObjPrefab => _objPrefab;
    public int GetFlg => _getFlg;

    public void Init(string iconFile, string objPrefab)
    {
        _iconFile = iconFile;
        _objPrefab = objPrefab;
    }

    public void OpenItem()
    {
        if (_getFlg != GET_FLG_FALSE) return;
        _getFlg = GET_FLG_TRUE;
        _session.Store.SetInt(_keyName, GET_FLG_TRUE);
    }

    internal void ReloadFlg() => _getFlg = _session.Store.GetInt(_keyName, GET_FLG_FALSE);

    /// <summary>Takes ownership back (the debug panel's reset).</summary>
    public void DebugInitGetFlg()
    {
        _getFlg = GET_FLG_FALSE;
        _session.Store.SetInt(_keyName, GET_FLG_FALSE);
    }
}
