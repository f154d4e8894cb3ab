namespace Cutwater.Engine;

/// <summary>An on/off control; <see cref="graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable
{
    [ContentKey] public bool isOn;
    [ContentKey] public Image? graphic;
    public ToggleGroup? group;
    [ContentKey] public LevelEvent onValueChanged = new();
    public Action<bool>? ValueChanged;

    /// <summary>Setting it notifies listeners when the value changes; see <see cref="SetIsOnWithoutNotify"/>.</summary>
    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal override void Activate()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        // In a group that must keep one choice, pressing the chosen toggle keeps it on.
        if (isOn && group != null && !group.allowSwitchOff) return;
        Set(!isOn, true);
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (value && group != null) Host.Ui.TurnOffOthers(this, notify);
        ShowGraphic();
        if (!notify) return;
        try { onValueChanged.Invoke(); }
        catch (Exception e) { Host.Log.Error($"onValueChanged of '{Object.Path}' failed: {e}"); }
        try { ValueChanged?.Invoke(value); }
        catch (Exception e) { Host.Log.Error($"ValueChanged of '{Object.Path}' failed: {e}"); }
    }

    void ShowGraphic()
    {
        if (graphic != null && graphic.Enabled != isOn && !graphic.IsDestroyed) graphic.Enabled = isOn;
    }

    internal override void Refresh()
    {
        base.Refresh();
        ShowGraphic();
    }

    protected internal override void Attached()
    {
        base.Attached();
        ShowGraphic();
    }
}

/// <summary>Makes the toggles that name it exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
}
