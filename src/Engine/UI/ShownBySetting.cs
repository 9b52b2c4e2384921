namespace Roombreak.Engine;

/// <summary>A player setting that can hide part of the interface.</summary>
public enum SettingFlag
{
    /// <summary>The edge drawn while time runs slow.</summary>
    SlowMotionEdge,
    /// <summary>Camera shakes.</summary>
    ScreenShake,
}

/// <summary>Shows this object's children only while a player setting is on (the slow-motion edge, for one).</summary>
public sealed class ShownBySetting : Component
{
    /// <summary>The setting that shows the object.</summary>
    public SettingFlag Setting { get; set; }

    /// <summary>Shows or hides the object as the setting says.</summary>
    protected internal override void OnEnable() => Show();

    /// <summary>Follows a setting changed while it runs.</summary>
    protected internal override void LateUpdate() => Show();

    void Show()
    {
        bool on = Setting switch
        {
            SettingFlag.SlowMotionEdge => Settings.Current.SlowMotionEdge,
            SettingFlag.ScreenShake => Settings.Current.ScreenShake,
            _ => true,
        };
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf != on) child.SceneObject.SetActive(on);
    }
}
