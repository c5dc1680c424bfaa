using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Serialization;
using Orbitkin.Engine.Services;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

public partial class UIManager
{
    /// <summary>The player's settings in the "Preload" save: touch layout, its scale and the language.</summary>
    [Serializable]
    [NrbfRecord("UIManager+SerializeStorage", "touchAreaAnchorPositions", "touchAreaScale", "language")]
    public class SerializeStorage
    {
        public SerializableVector2[]? touchAreaAnchorPositions;
        public float touchAreaScale;
        [NrbfOptional] public LanguageCode? language;
    }

    /// <summary>Puts the stored layout on the touch buttons: each stored position, and the scale on every button.</summary>
    public void UpdateTouchAreaControls()
    {
        for (int i = 0; i < touchAreaAnchorPositions.Length && i < touchArea.Length; i++)
        {
            var button = touchArea[i];
            if (button == null) continue;
            var rect = button.Get<UiRect>();
            if (rect != null) rect.AnchoredPosition = touchAreaAnchorPositions[i];
            button.Transform.LocalScale = new Vector3(touchAreaScale, touchAreaScale, touchAreaScale);
        }
    }

    /// <summary>Takes the layout from the given controls and scale, applies it and saves the settings.</summary>
    public void UpdateTouchAreaControls(UiRect[] transforms, float scale)
    {
        for (int i = 0; i < transforms.Length && i < touchAreaAnchorPositions.Length; i++)
            if (transforms[i] != null) touchAreaAnchorPositions[i] = transforms[i].AnchoredPosition;
        touchAreaScale = scale;
        UpdateTouchAreaControls();
        SaveSettings();
    }

    /// <summary>Restores the authored layout and scale 1, applies it and saves the settings.</summary>
    [Bindable]
    public void ResetTouchAreaControls()
    {
        for (int i = 0; i < touchAreaResetCount; i++) touchAreaAnchorPositions[i] = touchAreaAnchorResetPositions[i];
        touchAreaScale = 1f;
        UpdateTouchAreaControls();
        SaveSettings();
    }

    private int touchAreaResetCount => Math.Min(touchAreaAnchorPositions.Length, touchAreaAnchorResetPositions.Length);

    private static void SaveSettings()
    {
        var saves = SaveManager.Instance;
        if (saves != null) saves.SaveSettings();
    }

    /// <summary>Sets the action a touch slot shows; a missing slot is skipped.</summary>
    private void SetSlotAction(int slot, UITouchAction.TouchActionId action)
    {
        if (slot < touchArea.Length && touchArea[slot] != null) touchArea[slot].TouchActionId = action;
    }

    /// <summary>The on-foot action of slot 3: a gun-rigged body throws bubbles, any other attacks.</summary>
    private static UITouchAction.TouchActionId AttackAction() =>
        PlayerGunRigged() ? UITouchAction.TouchActionId.ThrowBubble : UITouchAction.TouchActionId.Attack;

    /// <summary>Whether the player's current body carries a gun (the astronaut's bubble gun); no player attacks.</summary>
    private static bool PlayerGunRigged()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.player == null) return false;
        var model = gm.player.PlayerModel;
        return model != null && model.gunRigged;
    }

    // ---- settings record ----

    public void Serialize(List<byte[]> data)
    {
        var positions = new SerializableVector2[touchAreaAnchorPositions.Length];
        for (int i = 0; i < positions.Length; i++) positions[i] = new SerializableVector2(touchAreaAnchorPositions[i].x, touchAreaAnchorPositions[i].y);
        var localization = LocalizationManager.Instance;
        SaveManager.SerializeIntoArray(new SerializeStorage
        {
            touchAreaAnchorPositions = positions,
            touchAreaScale = touchAreaScale,
            language = localization == null ? LanguageCode.English : localization.Language,
        }, data);
    }

    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        if (record.touchAreaAnchorPositions != null)
        {
            int n = Math.Min(record.touchAreaAnchorPositions.Length, touchAreaAnchorPositions.Length);
            for (int i = 0; i < n; i++)
            {
                touchAreaAnchorPositions[i] = record.touchAreaAnchorPositions[i];
            }
            touchAreaScale = record.touchAreaScale;
            UpdateTouchAreaControls();
        }
        if (record.language is { } language)
        {
            var localization = LocalizationManager.Instance;
            if (localization != null) localization.Language = language;
        }
    }
}
