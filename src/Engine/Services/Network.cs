using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Services;

/// <summary>How the device can reach the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>A ping on its way; polled once per frame.</summary>
public interface IPing
{
    /// <summary>The host pinged.</summary>
    string Host { get; }

    /// <summary>True once the host answered.</summary>
    bool IsDone { get; }
}

/// <summary>Network reachability and pings.</summary>
public interface INetwork
{
    NetworkReachability Reachability { get; }

    /// <summary>Starts a ping; it never blocks, poll <see cref="IPing.IsDone"/>.</summary>
    IPing Ping(string host);
}

/// <summary>
/// The game's local stand-in for the network: no packet is sent. <see cref="Reachability"/> is
/// what it is set to; a ping is answered <see cref="PingDelaySeconds"/> of unscaled time after it
/// started (and never in the frame it started), or never when <see cref="PingAnswers"/> is off.
/// </summary>
public sealed class LocalNetwork : INetwork
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Unscaled seconds until a ping is answered.</summary>
    public float PingDelaySeconds { get; set; } = 0.05f;

    /// <summary>False: pings are never answered (a network that drops them).</summary>
    public bool PingAnswers { get; set; } = true;

    /// <summary>The hosts pinged so far, in order.</summary>
    public List<string> PingedHosts { get; } = new();

    public IPing Ping(string host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        PingedHosts.Add(host);
        return new LocalPing(host, PingAnswers, Clock.FrameCount, Clock.UnscaledTimeAsDouble + Math.Max(0f, PingDelaySeconds));
    }

    private sealed class LocalPing : IPing
    {
        private readonly bool _answers;
        private readonly int _frame;
        private readonly double _answerTime;

        public LocalPing(string host, bool answers, int frame, double answerTime)
        {
            Host = host;
            _answers = answers;
            _frame = frame;
            _answerTime = answerTime;
        }

        public string Host { get; }

        public bool IsDone => _answers && Clock.FrameCount > _frame && Clock.UnscaledTimeAsDouble >= _answerTime - 1e-9;
    }
}
