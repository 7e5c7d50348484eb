namespace Emberway.Game.Presentation.Audio;

using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;

public sealed partial class AudioControl
{
    /// <summary>
    /// One sound from a bundle, shared by all its users. Only the control that made it honours it. Times are real.
    /// </summary>
    public sealed class BattleAudioHandle(AudioControl control, string key, string bundleName, string assetName)
    {
        internal Routine? Routine;

        public AudioControl Control { get; } = control;
        public string Key { get; } = key;
        public string BundleName { get; } = bundleName;
        public string AssetName { get; } = assetName;

        public int OwnerCount { get; internal set; }
        public bool IsReady { get; internal set; }
        public bool IsLoading { get; internal set; }
        public SoundSource? Source { get; internal set; }
        public Sound? Clip { get; internal set; }

        internal double KeepUntil { get; private set; }
        internal double RetryAfter { get; set; }

        /// <summary>Until when a play that was asked for before the sound was ready is still wanted.</summary>
        internal double PendingPlayUntil { get; set; }

        internal bool b_checkTime { get; set; }
        internal Node? Template { get; set; }
        internal BundleManager? Manager { get; set; }
        internal BundleManager.BattleAudioBundleLease? BundleLease { get; set; }

        internal bool IsWanted => OwnerCount > 0 || Clock.RealTime < KeepUntil;

        internal void KeepFor(double seconds) => KeepUntil = Math.Max(KeepUntil, Clock.RealTime + seconds);
    }
}
