using Kelvo.Engine;

namespace Kelvo;

/// <summary>The offer-wall network: once it connects, the placement "AppLaunch" is requested and shown.</summary>
public sealed class OfferWallController : Component
{
    public const string PLACEMENT_NAME = "AppLaunch";

    public bool isConnected { get; private set; }
    IOfferWall? wall;

    protected override void Start()
    {
        wall = Advertising.Provider.OfferWall;
        wall.ConnectSucceeded += OnConnected;
        wall.ConnectFailed += e => Log.Info("offer wall: connect failed ({0})", e);
        wall.RequestSucceeded += p => Log.Info("offer wall: request succeeded for {0}", p);
        wall.RequestFailed += (p, e) => Log.Info("offer wall: request failed for {0}: {1}", p, e);
        wall.ContentReady += OnContentReady;
        wall.ContentShown += p => Log.Info("offer wall: content shown for {0}", p);
        wall.ContentDismissed += p => Log.Info("offer wall: content dismissed for {0}", p);
        wall.Connect();
    }

    // The network's thread: only flags and requests here, nothing of the game's state.
    void OnConnected()
    {
        Log.Info("offer wall: connected");
        isConnected = true;
        wall?.RequestContent(PLACEMENT_NAME);
    }

    void OnContentReady(string placement)
    {
        Log.Info("offer wall: content ready for {0}", placement);
        wall?.ShowContent(placement);
    }
}
