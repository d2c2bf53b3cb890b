using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>A coin: the hero touching it hears the coin sound and gains 5 coins; the coin is gone until the next load.</summary>
public sealed class CoinsWorking : Component
{
    public const string CoinTag = "Coin";

    /// <summary>The sound manager's object, found by its tag before the first frame.</summary>
    public SceneObject? SM;

    bool paid;

    protected internal override void OnStart() => SM = SoundManager.FindObject(Runtime);

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Two of the hero's colliders may touch the coin in one step; it is destroyed only at the end of the frame.
        if (paid || !Object.CompareTag(CoinTag) || !other.Object.CompareTag("Player")) return;
        paid = true;
        SoundManager.On(SM ?? SoundManager.FindObject(Runtime))?.PlaySound(SoundManager.CoinPickup);
        SavedKeys.EarnCoins(Runtime.Store, SavedKeys.CoinPickup);
        Destroy(Object);
    }
}
