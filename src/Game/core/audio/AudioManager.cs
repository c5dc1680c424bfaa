using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Game.Core;

/// <summary>
/// Plays sound events by name. Banks of events are mounted by name (reference counted); a request
/// picks one event of the name (weighted when there are several), respects its cap on simultaneous
/// plays and plays it on a short-lived emitter that follows the requesting object. A composed name
/// such as "SLUG:ATTACK" without an event of its own falls back to its part after the ":". Also
/// runs the music, the rising jingle and the music and effects switches of the mixer. Lives on the
/// bootstrap scene.
/// </summary>
public class AudioManager : Behaviour
{
    public static string AudioEventSeparator = ":";

    /// <summary>The jingle's notes, climbing.</summary>
    public static readonly string[] JingleNotes = { "DO", "RE", "MI", "FA", "SOL", "LA", "SI", "DO2" };

    /// <summary>Requests less than this far apart (scaled seconds) climb the jingle; a longer gap starts again.</summary>
    public const float JingleWindow = 5f;

    public bool LogMissingEvents;
    public bool LogAllEvents;
    public bool LogLookups;
    public bool LogBankLoads = true;
    public bool LogBankRefCounts;

    /// <summary>The mixer with the volume parameters "musicVol" and "sfxVol"; the engine's when not set.</summary>
    public AudioMixer? MasterMixer;

    public Dictionary<string, List<AudioEvent>> AudioEvents = new(StringComparer.Ordinal);
    public LinkedList<AudioEmitter> ActiveEmitters = new();

    // The list's nodes of collected emitters, for the next plays: a node holds no emitter while it waits.
    private readonly Stack<LinkedListNode<AudioEmitter>> _spareNodes = new();

    /// <summary>
    /// Bytes allocated on the main thread making, starting and listing the emitters of every play so
    /// far (each play makes its own object); the frame benchmarks tell them apart from the rest.
    /// </summary>
    public static long EmitterBytes { get; private set; }
    public Dictionary<string, int> BankReferenceCounts = new(StringComparer.Ordinal);
    public Dictionary<int, int> ActiveGroups = new();
    public AudioEmitter? MusicEmitter;
    public string CurrentMusicEvent = "";
    public Queue<string> MusicQueue = new();
    public UnscaledTimer resetMusicTimer = new();
    public int jingleNote;
    public Timer jingleTimer = new();

    public static AudioManager? Instance => Singleton<AudioManager>.Instance;

    private AudioMixer Mixer => MasterMixer ?? Audio.Mixer;

    protected internal override void OnCreate()
    {
        Singleton<AudioManager>.Register(this);
    }

    protected internal override void OnFirstStart() => PlayMusic("MAIN");

    protected internal override void OnDestroyed()
    {
        // The bank events outlive the manager (a reset builds a new one over the same cached banks):
        // give back the plays of the emitters that go with it, or their events would stay capped.
        foreach (var emitter in ActiveEmitters) ReleasePlay(emitter);
        ActiveEmitters.Clear();
        Singleton<AudioManager>.Unregister(this);
    }

    // ---- names ----

    /// <summary>The base upper-cased, then ":" and each further non-empty text upper-cased; other values are skipped.</summary>
    public static string MakeEvent(string baseName, params object?[] values)
    {
        var name = baseName.ToUpperInvariant();
        foreach (var v in values)
            if (v is string s && s.Length > 0) name += AudioEventSeparator + s.ToUpperInvariant();
        return name;
    }

    /// <summary>The event to play for a name: its own (weighted among several), else the fallback after the first ":", else null.</summary>
    public AudioEvent? GetSoundForEvent(string name)
    {
        while (true)
        {
            if (LogLookups) Log.Info("$$$Looking for sound event " + name);
            if (AudioEvents.TryGetValue(name, out var list))
            {
                var ev = list.Count == 1 ? list[0] : GetRandomEvent(list);
                if (LogLookups) Log.Info("$$$Found sound event " + name);
                return ev;
            }
            int separator = name.IndexOf(AudioEventSeparator, StringComparison.Ordinal);
            if (separator < 0 || separator + AudioEventSeparator.Length >= name.Length) return null;
            name = name[(separator + AudioEventSeparator.Length)..];
        }
    }

    /// <summary>One event chosen by weight with a draw between 0 and the sum of the weights (both included); null when every weight is 0.</summary>
    public static AudioEvent? GetRandomEvent(List<AudioEvent> events)
    {
        float sum = 0f;
        foreach (var e in events) sum += e.RandomWeight;
        return GetRandomEvent(events, Rng.Range(0f, sum));
    }

    /// <summary>
    /// The first event at which the running sum of weights exceeds <paramref name="draw"/>. A draw
    /// equal to the sum takes the last event of positive weight, so the top of the range is never
    /// lost; with every weight 0 nothing is chosen.
    /// </summary>
    internal static AudioEvent? GetRandomEvent(List<AudioEvent> events, float draw)
    {
        float running = 0f;
        AudioEvent? lastPositive = null;
        foreach (var e in events)
        {
            running += e.RandomWeight;
            if (running > draw) return e;
            if (e.RandomWeight > 0f) lastPositive = e;
        }
        return lastPositive;
    }

    // ---- playing ----

    /// <summary>Plays a sound event at a source object (the manager's own when none) and returns its emitter, or null when nothing plays.</summary>
    public AudioEmitter? Play(string? name, SceneObject? source)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (source == null) source = SceneObject;
        if (LogAllEvents) Log.Info("AudioManager: Trying event '" + name + "'" + " (source = '" + source.Name + "')");
        var ev = GetSoundForEvent(name);
        if (ev != null && ev.AudioClip != null)
        {
            if (ev.Limit != 0 && ev.IntstanceCount >= ev.Limit) return null;
            ev.IntstanceCount++;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            AllocationMeter.Enter(typeof(AudioEmitter), "the emitter a play makes");
            var emitter = AudioEmitter.Create(source.Transform, ev);
            emitter.Play();
            if (_spareNodes.TryPop(out var spare))
            {
                spare.Value = emitter;
                ActiveEmitters.AddLast(spare);
            }
            else ActiveEmitters.AddLast(emitter);
            AllocationMeter.Leave();
            EmitterBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            return emitter;
        }
        if (LogMissingEvents) Log.Info("$$$$Missing sound event '" + name + "' (source = '" + source.Name + "')");
        return null;
    }

    /// <summary>Stops an emitter (with its fade); null or an already collected emitter is ignored.</summary>
    public void Stop(AudioEmitter? emitter)
    {
        if (emitter == null) return;
        emitter.Stop();
    }

    public void PlaySFX(string name) => Play(name, null);

    /// <summary>Stops the music (emptying the queue) and plays this one.</summary>
    public void PlayMusic(string name)
    {
        StopMusic();
        CurrentMusicEvent = name;
        MusicEmitter = Play(name, null);
    }

    /// <summary>Empties the queue and stops the music (with its fade).</summary>
    public void StopMusic()
    {
        MusicQueue.Clear();
        if (MusicEmitter == null) return;
        MusicEmitter.Stop();
        MusicEmitter = null;
    }

    public void QueueMusic(string name) => MusicQueue.Enqueue(name);

    /// <summary>Music on (0 dB) or off (-80 dB).</summary>
    public void ToggleMusic(bool enabled) => Mixer.SetFloat(AudioMixer.MusicVolumeParameter, enabled ? 0f : AudioMixer.SilentDb);

    /// <summary>Effects on (0 dB) or off (-80 dB).</summary>
    public void ToggleSFX(bool enabled) => Mixer.SetFloat(AudioMixer.SfxVolumeParameter, enabled ? 0f : AudioMixer.SilentDb);

    /// <summary>Does nothing; a world's sun coming out calls it.</summary>
    public void ResetMusicVolume()
    {
    }

    /// <summary>The next note of the jingle: requests within 5 s of the last climb "DO" … "DO2" and wrap; a longer gap starts at "DO".</summary>
    public AudioEmitter? PlayJingle(SceneObject? source)
    {
        jingleNote = jingleTimer.running && jingleTimer.elapsed <= JingleWindow ? (jingleNote + 1) % JingleNotes.Length : 0;
        jingleTimer.Reset();
        return Play(JingleNotes[jingleNote], source);
    }

    // ---- banks ----

    /// <summary>Mounts a bank by name (counted); its events join the name table. A missing bank is logged and stays counted.</summary>
    public void LoadEventBank(string bankName)
    {
        if (BankReferenceCounts.TryGetValue(bankName, out int count))
        {
            BankReferenceCounts[bankName] = count + 1;
            return;
        }
        BankReferenceCounts[bankName] = 1;
        var bank = Resources.Load<AudioEventBank>(bankName);
        if (bank == null)
        {
            Log.Info("Failed to load audio bank " + bankName);
            return;
        }
        if (LogBankLoads) Log.Info("Loading bank " + bankName);
        foreach (var ev in bank.AudioEvents)
        {
            if (!AudioEvents.TryGetValue(ev.EventName, out var list)) AudioEvents[ev.EventName] = list = new List<AudioEvent>();
            ev.BankName = bankName;
            list.Add(ev);
        }
    }

    /// <summary>Unmounts a bank; at its last unmount its events leave the name table.</summary>
    public void UnloadEventBank(string bankName)
    {
        if (!BankReferenceCounts.TryGetValue(bankName, out int count)) return;
        if (count > 1)
        {
            BankReferenceCounts[bankName] = count - 1;
            return;
        }
        BankReferenceCounts.Remove(bankName);
        Log.Info("AudioManager: Unload bank " + bankName);
        var emptied = new List<string>();
        foreach (var (name, list) in AudioEvents)
        {
            list.RemoveAll(e => e.BankName == bankName);
            if (list.Count == 0) emptied.Add(name);
        }
        foreach (var name in emptied) AudioEvents.Remove(name);
    }

    // ---- upkeep ----

    /// <summary>Starts queued music when none plays, and collects the emitters whose sound is over.</summary>
    protected internal override void OnFrame()
    {
        if (MusicQueue.Count > 0 && string.IsNullOrEmpty(CurrentMusicEvent)) PlayMusic(MusicQueue.Dequeue());

        var node = ActiveEmitters.First;
        while (node != null)
        {
            var next = node.Next;
            var emitter = node.Value;
            if (emitter == null || emitter.Finished)
            {
                ReleasePlay(emitter);
                if (emitter != null) Destroy(emitter.SceneObject);
                ActiveEmitters.Remove(node);
                node.Value = null!;
                _spareNodes.Push(node);
            }
            node = next;
        }
    }

    /// <summary>One play of the emitter's event is over (the count never goes below 0); also for an emitter destroyed with its object.</summary>
    private static void ReleasePlay(AudioEmitter? emitter)
    {
        if (ReferenceEquals(emitter, null)) return;
        var ev = emitter.AudioEvent;
        if (ev != null) ev.IntstanceCount = Math.Max(0, ev.IntstanceCount - 1);
    }
}

/// <summary>Mounts its banks while its scene is loaded: at creation, and unmounts them when destroyed.</summary>
public class AudioBankMounter : Behaviour
{
    public List<string> BanksToMount = new();

    protected internal override void OnCreate()
    {
        var manager = AudioManager.Instance;
        if (manager == null) return;
        foreach (var bank in BanksToMount) manager.LoadEventBank(bank);
    }

    protected internal override void OnDestroyed()
    {
        var manager = AudioManager.Instance;
        if (manager == null) return;
        foreach (var bank in BanksToMount) manager.UnloadEventBank(bank);
    }
}

/// <summary>Plays a sound event at its own object each time it is enabled.</summary>
public class AudioPlayer : Behaviour
{
    public string audioEventOnEnable = "";

    protected internal override void OnEnabled()
    {
        if (string.IsNullOrEmpty(audioEventOnEnable)) return;
        var manager = AudioManager.Instance;
        if (manager != null) manager.Play(audioEventOnEnable, SceneObject);
    }
}
