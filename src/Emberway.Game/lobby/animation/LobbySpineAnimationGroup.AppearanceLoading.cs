/*
 * Loads the textures of the requested selection and swaps them in with one commit, keeping count
 * of who must release which bundle lease. RequestAppearance and SetEntryAppearanceCommitHeld both
 * lead to TryStartAppearanceRefresh, which starts RefreshAppearanceIE when none is running. That
 * routine readies the base bundle, then repeats LoadAppearancePassIE until a pass ends with the
 * revision it began with, and CommitAppearance shows the result. Textures from the base bundle
 * carry no lease of their own, so baseAppearanceLease has to be held for as long as they are in
 * use.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;

// Loads the three skins and commits them together. The routine runs on the bundle manager, so it outlives the
// fighter's disabling; the revision tells it when what it has loaded is no longer wanted.
public sealed partial class LobbySpineAnimationGroup
{
    /// <summary>
    /// These numbers index appliedAppearance, the loaded array and the selection's Names alike, so
    /// the order must stay the same in all three.
    /// </summary>
    private const int BodySlot = 0, WeaponSlot = 1, LowerBodySlot = 2, SlotCount = 3;
    private const float AppearanceRetrySeconds = 10;

    private readonly AppearanceTexture?[] appliedAppearance = new AppearanceTexture?[SlotCount];
    private AppearanceSelection? requestedAppearance;
    private BundleManager.AppearanceBundleLease? baseAppearanceLease;
    private string? appliedWeaponKey;
    /// <summary>
    /// Goes up when the selection changes or a refresh is abandoned. A pass compares it with the
    /// value it started from to learn whether its result still counts.
    /// </summary>
    private int appearanceRevision;
    private bool b_appearanceLoading, b_appearanceSucceeded, b_entryAppearanceCommitHeld;

    /// <summary>The real time before which no refresh starts; 0 for none.</summary>
    private double appearanceRetryAt;

    public bool IsRequestedAppearanceReady =>
        IsAppearanceSettled && b_appearanceSucceeded && !HasPendingActiveAppearanceTexture();
    /// <summary>
    /// The retry time is 0 for a new selection until an attempt has ended, so one that has not been
    /// tried yet does not count as failed.
    /// </summary>
    public bool HasRequestedAppearanceFailed => IsAppearanceSettled && !b_appearanceSucceeded && appearanceRetryAt > 0;

    private bool IsAppearanceSettled => requestedAppearance is not null && !b_appearanceLoading;
    /// <summary>Whether the group shows: a refresh of one that is switched off ends without committing.</summary>
    private bool IsOnStage => this.IsAlive() && IsActiveAndEnabled;

    /// <summary>While held, a finished load waits, so that the hero does not change clothes in mid-entrance.</summary>
    public void SetEntryAppearanceCommitHeld(bool b_held)
    {
        b_entryAppearanceCommitHeld = b_held;
        TryStartAppearanceRefresh();
    }

    /// <summary>
    /// A new selection clears the retry time, so it need not sit out the wait of the one before.
    /// Asking again for the same one keeps both the wait and the revision. If a refresh is running,
    /// no second one starts; the running one sees the new revision and loads again.
    /// </summary>
    private void RequestAppearance(AppearanceSelection selection)
    {
        if (selection != requestedAppearance)
        {
            (requestedAppearance, b_appearanceSucceeded, appearanceRetryAt) = (selection, false, 0);
            appearanceRevision++;
        }
        TryStartAppearanceRefresh();
    }

    private void TryStartAppearanceRefresh()
    {
        if (!IsAppearanceSettled || b_appearanceSucceeded || b_entryAppearanceCommitHeld || Clock.RealTime < appearanceRetryAt)
            return;
        if (IsOnStage && BundleManager.me.OrNull() is { } manager) manager.StartRoutine(RefreshAppearanceIE(manager));
    }

    private IEnumerator<Wait> RefreshAppearanceIE(BundleManager manager)
    {
        var loaded = new AppearanceTexture?[SlotCount];
        b_appearanceLoading = true;
        try
        {
            // A lease that did not become ready is given back and replaced, while a ready one
            // serves later refreshes too.
            if (baseAppearanceLease is not { IsReady: true })
            {
                baseAppearanceLease?.Release();
                baseAppearanceLease = manager.CreateAppearanceBundleLease(BundleManager.RoleAppearanceBaseBundle);
                yield return Wait.For(manager.PrepareAppearanceBundleIE(baseAppearanceLease));
                if (!baseAppearanceLease.IsReady)
                {
                    appearanceRetryAt = Clock.RealTime + AppearanceRetrySeconds;
                    yield break;
                }
            }

            while (IsOnStage && requestedAppearance is { } selection)
            {
                // Taken before the pass, so that a change during any of its waits shows up in the
                // comparison afterwards.
                int revision = appearanceRevision;
                yield return Wait.For(LoadAppearancePassIE(manager, selection.Names, loaded));
                if (IsOnStage && revision == appearanceRevision)
                {
                    CommitAppearance(selection, loaded);
                    yield break;
                }
                // Returns what the outdated pass loaded and empties the array; the next round then
                // starts clean with the newest selection.
                ReleaseUnapplied(loaded);
            }
        }
        finally
        {
            // After a commit the loaded entries are the applied ones, so this releases nothing.
            // After any other ending it gives back what was loaded.
            ReleaseUnapplied(loaded);
            b_appearanceLoading = false;
            if (requestedAppearance is null) ReleaseBaseAppearanceLease();
        }
    }

    /// <summary>
    /// Fills one entry per slot. Null afterwards means that the load failed, whereas an entry
    /// without a texture means that the slot was asked to show its own art and counts as a success.
    /// </summary>
    private IEnumerator<Wait> LoadAppearancePassIE(BundleManager manager, string[] names, AppearanceTexture?[] loaded)
    {
        int revision = appearanceRevision;
        bool StillWanted() => IsOnStage && revision == appearanceRevision;

        for (int slot = 0; slot < SlotCount && StillWanted(); slot++)
        {
            // An unchanged name reuses the applied object, lease included, so that
            // ReleaseUnapplied recognises it and does not release what is on show.
            if (appliedAppearance[slot]?.Name == names[slot]) loaded[slot] = appliedAppearance[slot];
            else if (names[slot] == "") loaded[slot] = new AppearanceTexture("", null, null);
            else yield return Wait.For(LoadSelectedAppearanceIE(manager, names[slot], texture => loaded[slot] = texture));
        }
        while (StillWanted() && b_entryAppearanceCommitHeld) yield return Wait.Frame;
    }

    /// <summary>
    /// Looks in the base bundle first, then in the role skin bundle of the earliest age that the
    /// equipment table gives for the name. On failure onLoaded is not called and the slot stays
    /// null.
    /// </summary>
    private IEnumerator<Wait> LoadSelectedAppearanceIE(BundleManager manager, string name, Action<AppearanceTexture> onLoaded)
    {
        string bundle = BundleManager.RoleAppearanceBaseBundle;
        BundleManager.AppearanceBundleLease? ownLease = null;
        try
        {
            if (!manager.ContainsAppearanceAsset(baseAppearanceLease, name))
            {
                var equipment = SaveManager.me.OrNull()?.dataForgeEquipment?.Table.Rows;
                int age = AppearanceTexture.GetEarliestAppearanceAge(equipment, name);
                if (age <= 1)
                {
                    Log.Warning($"[RoleAppearance] Base texture missing: {name}, age={age}");
                    yield break;
                }
                bundle = BundleManager.GetRoleSkinBundleName(age);
                ownLease = manager.CreateAppearanceBundleLease(bundle);
                yield return Wait.For(manager.PrepareAppearanceBundleIE(ownLease));
            }

            Texture? texture = null;
            yield return Wait.For(manager.LoadAppearanceTextureIE(ownLease ?? baseAppearanceLease, name,
                found => texture = found));
            if (texture is null)
            {
                Log.Warning($"[RoleAppearance] Keep previous appearance; bundle={bundle}, asset={name}");
                yield break;
            }
            onLoaded(new AppearanceTexture(name, texture, ownLease));
            // The lease now belongs to the AppearanceTexture. Without this line the finally block
            // would release the bundle under a texture just handed over.
            ownLease = null;
        }
        finally
        {
            ownLease?.Release();
        }
    }

    /// <summary>A slot that failed to load keeps what it showed, and the arms change only together with their weapon.</summary>
    private void CommitAppearance(AppearanceSelection selection, AppearanceTexture?[] loaded)
    {
        // Copied before the slots are overwritten, because the old entries may be released only
        // once the renderers have been given the new ones.
        AppearanceTexture?[] replaced = [.. appliedAppearance];
        for (int slot = 0; slot < SlotCount; slot++) appliedAppearance[slot] = loaded[slot] ?? replaced[slot];
        // If the weapon failed, the old key stays with the old texture. On a first commit there is
        // no old key, so the requested group is shown in its own art.
        if (loaded[WeaponSlot] is not null || appliedWeaponKey is null) appliedWeaponKey = selection.WeaponKey;
        ApplyLoadedAppearance(appliedWeaponKey);
        ReleaseUnapplied(replaced);

        // With body and legs loaded but the weapon null, the two are shown, yet this is false and
        // a new refresh may start 10 s later.
        b_appearanceSucceeded = Array.TrueForAll(loaded, texture => texture is not null);
        appearanceRetryAt = Clock.RealTime + AppearanceRetrySeconds;
    }

    /// <summary>
    /// Releases the entries that are not on show and clears the array, so a second call on it does
    /// nothing. It relies on appliedAppearance being up to date already.
    /// </summary>
    private void ReleaseUnapplied(AppearanceTexture?[] textures)
    {
        for (int slot = 0; slot < SlotCount; slot++)
            if (textures[slot] != appliedAppearance[slot]) textures[slot]?.Release();
        Array.Clear(textures);
    }

    /// <summary>
    /// Leaves the selection and the applied textures alone, so the look stays and a later start can
    /// load it again; the new revision keeps a running pass from committing.
    /// </summary>
    private void AbandonAppearanceRefresh()
    {
        ClearPendingAppearanceTextures();
        b_appearanceSucceeded = false;
        appearanceRevision++;
    }

    private void ReleaseAppearance()
    {
        AbandonAppearanceRefresh();
        // Also ends the loop of a running refresh, whose finally block takes the null as its sign
        // to release the base lease.
        requestedAppearance = null;
        foreach (var texture in appliedAppearance) texture?.Release();
        Array.Clear(appliedAppearance);

        // A running refresh still reads the base bundle, and releases it when it ends.
        if (!b_appearanceLoading) ReleaseBaseAppearanceLease();
    }

    private void ReleaseBaseAppearanceLease()
    {
        baseAppearanceLease?.Release();
        baseAppearanceLease = null;
    }
}
