using Ragshot.Platform;

namespace Ragshot.Game;

// The built-in player and the reward offer: it reads the offer for a moment, then takes it about
// half the time, through the same keys a person uses. The ad itself it watches to the end.
public sealed partial class AutoPlayer
{
    private const float OfferReadSeconds = 1.2f;
    private Scene? _offerScene;
    private rewardscreen? _offer;
    private float _offerFor;
    private bool _offerAnswered;

    /// <summary>How often it takes the offer (0 to 1): a run that measures a wave as dealt sets 0.</summary>
    public float OfferShare { get; set; } = 0.5f;

    public int OffersAccepted { get; private set; }
    public int OffersDeclined { get; private set; }

    /// <summary>True while the offer holds the player's attention this frame.</summary>
    private bool AnswerOffer(RawInput into, Scene scene, float dt)
    {
        if (scene != _offerScene)
        {
            _offerScene = scene;
            _offer = scene.FindComponent<rewardscreen>();
            _offerFor = 0;
            _offerAnswered = false;
        }
        if (_offer == null || _offerAnswered || _offer.IsDestroyed || !_offer.IsOffered) return false;
        _offerFor += dt;
        if (_offerFor < OfferReadSeconds) return true;
        var accept = _random.Value < OfferShare;
        into.VirtualButtons.Add(accept ? LevelOffer.WatchButton : LevelOffer.DeclineButton);
        if (accept) OffersAccepted++; else OffersDeclined++;
        _offerAnswered = true;
        return true;
    }
}
