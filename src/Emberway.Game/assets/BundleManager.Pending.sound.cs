namespace Emberway.Game;

// TODO(assets): loading bundles on demand and pinning them; until then only bundles that are open already are found.
public partial class BundleManager
{
    public Node? LoadTemplateAB(string bundle, string asset, float unloadDelay) => Bundles.Find(bundle)?.Load<Node>(asset);

    public Mixer? LoadAudioMixer() => Bundles.Find("com")?.Load<Mixer>("MyAudioMixer");

    public BattleAudioBundleLease CreateBattleAudioBundleLease(string bundle) => new() { BundleName = bundle };

    public IEnumerator<Wait> PrepareBattleAudioBundle(BattleAudioBundleLease lease)
    {
        lease.IsReady = Bundles.Find(lease.BundleName) is not null;
        yield break;
    }
}

public sealed class BattleAudioBundleLease
{
    public string BundleName = "";
    public bool IsReady;

    public void Release() => IsReady = false;
}
