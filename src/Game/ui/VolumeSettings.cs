using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Serialization;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The music and sound volumes of the settings page, 0 to 1, saved with the player's settings.
/// They drive the mixer's "musicVol" and "sfxVol" (20·log10 v decibels, −80 at 0).
/// </summary>
public class VolumeSettings : Behaviour, IGameSerializable
{
    [NrbfRecord("VolumeSettings+SerializeStorage", "musicVolume", "sfxVolume")]
    public class SerializeStorage
    {
        public float musicVolume = 1f;
        public float sfxVolume = 1f;
    }

    public float musicVolume = 1f;
    public float sfxVolume = 1f;

    /// <summary>The settings page's sliders, set to the stored volumes when they are read back.</summary>
    public UiSlider? musicSlider;
    public UiSlider? sfxSlider;

    protected internal override void OnFirstStart()
    {
        Apply();
        if (musicSlider != null)
        {
            musicSlider.SetValueWithoutNotify(musicVolume);
            musicSlider.OnValueChanged.AddListener(SetMusicVolume);
        }
        if (sfxSlider != null)
        {
            sfxSlider.SetValueWithoutNotify(sfxVolume);
            sfxSlider.OnValueChanged.AddListener(SetSfxVolume);
        }
    }

    /// <summary>Sets the music volume at once (0 to 1).</summary>
    [Bindable]
    public void SetMusicVolume(float volume)
    {
        musicVolume = Clamp(volume);
        Apply();
    }

    /// <summary>Sets the sound-effects volume at once (0 to 1).</summary>
    [Bindable]
    public void SetSfxVolume(float volume)
    {
        sfxVolume = Clamp(volume);
        Apply();
    }

    /// <summary>Keeps the volumes in the "Preload" save (bound to the end of a slider drag and to leaving the page).</summary>
    [Bindable]
    public void SaveVolumes()
    {
        var saves = SaveManager.Instance;
        if (saves != null) saves.SaveSettings();
    }

    /// <summary>Decibels for a linear volume: 20·log10 v, −80 at 0.</summary>
    public static float ToDecibels(float volume) => volume <= 0.0001f ? AudioMixer.SilentDb : MathF.Max(AudioMixer.SilentDb, 20f * MathF.Log10(volume));

    public void Apply()
    {
        var audio = AudioManager.Instance;
        var mixer = audio != null && audio.MasterMixer != null ? audio.MasterMixer : Audio.Mixer;
        mixer.SetFloat(AudioMixer.MusicVolumeParameter, ToDecibels(musicVolume));
        mixer.SetFloat(AudioMixer.SfxVolumeParameter, ToDecibels(sfxVolume));
    }

    public void Serialize(List<byte[]> data) =>
        SaveManager.SerializeIntoArray(new SerializeStorage { musicVolume = musicVolume, sfxVolume = sfxVolume }, data);

    /// <summary>Saves from before the volumes existed have no record: the volumes stay as they are.</summary>
    public void Deserialize(List<byte[]> data, ref int index)
    {
        var record = SaveManager.DeserializeFromArray<SerializeStorage>(data, ref index);
        if (record == null) return;
        musicVolume = Clamp(record.musicVolume);
        sfxVolume = Clamp(record.sfxVolume);
        if (musicSlider != null) musicSlider.SetValueWithoutNotify(musicVolume);
        if (sfxSlider != null) sfxSlider.SetValueWithoutNotify(sfxVolume);
        Apply();
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
