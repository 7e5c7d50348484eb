/*
 * Decides at launch whether the download folder can be kept or has to be emptied.
 * DownloadAndExtractMiniGameAssets runs the crash check first and the epoch check second, both
 * before it requests the manifest, so packages are judged against what is left on disk. The crash
 * check shares two saved settings with ClearLaunchCrashFlag, which resets them; the epoch check
 * relies on a marker file inside the folder itself. Both empty the folder through EmptyFolder, and
 * I/O failures are logged rather than thrown, so the launch goes on.
 */
using System.Globalization;

namespace Emberway.Game.Assets;

using Emberway.Engine.Platform;
using Emberway.Game.Data;

// The download folder outlives launches. Two launches in a row that never finish loading the tables, or a cache made by
// another client, empty it, so that everything is fetched anew.
public sealed partial class BundleManager
{
    public const string kPPKeyLaunchInProgress = "AB_LaunchInProgress";
    public const string kPPKeyLaunchCrashCount = "AB_LaunchCrashCount";
    public const int kCrashThreshold = 2;
    public const int kClientResourceEpoch = 5;
    public const string kClientBuildGuidFile = "_client_build_guid.txt";

    /// <summary>
    /// Compared as a whole with the marker's text, so a change of either part empties the folder;
    /// epoch 5 gives "epoch=5|id=" followed by the id.
    /// </summary>
    public static string ClientBuildGuid =>
        $"epoch={kClientResourceEpoch.ToString(CultureInfo.InvariantCulture)}|id={AppInfo.Id}";

    /// <summary>
    /// A flag still at 1 means that the last launch never reached ClearLaunchCrashFlag. From a
    /// clean state, the first launch sets the flag, the second finds it and counts 1, and the third
    /// counts 2, meets the threshold and empties the folder before going on.
    /// </summary>
    public static void CheckCrashRecoveryAndMarkLaunching(string? folder)
    {
        try
        {
            int count = Settings.GetInt(kPPKeyLaunchCrashCount);
            if (Settings.GetInt(kPPKeyLaunchInProgress) == 1)
            {
                Settings.SetInt(kPPKeyLaunchCrashCount, ++count);
                Log.Warning($"[CrashRecovery] 检测到上次启动未正常完成，连续失败次数 = {count}");
            }
            if (count >= kCrashThreshold)
            {
                Log.Error($"[CrashRecovery] 连续 {count} 次启动失败，触发自动恢复：清空本地 AB 缓存。");
                // Nothing is kept, so the saved manifest and the epoch marker go too; the epoch
                // check that follows then writes a new marker.
                EmptyFolder(folder, "[CrashRecovery]", "清缓存异常", keep: null);
                // Without the reset, each later launch would empty the folder again until one
                // reached the tables.
                Settings.SetInt(kPPKeyLaunchCrashCount, 0);
            }
            Settings.SetInt(kPPKeyLaunchInProgress, 1);
            // Saved before the downloads start, since a launch that dies on the way could not
            // record the flag afterwards.
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[CrashRecovery] 异常: " + e.Message);
        }
    }

    /// <summary>The launch got as far as the tables: it no longer counts as failed.</summary>
    public static void ClearLaunchCrashFlag()
    {
        try
        {
            // With both values at 0 there is nothing to change, so the save is skipped.
            if (Settings.GetInt(kPPKeyLaunchInProgress) == 0 && Settings.GetInt(kPPKeyLaunchCrashCount) == 0) return;
            Settings.SetInt(kPPKeyLaunchInProgress, 0);
            Settings.SetInt(kPPKeyLaunchCrashCount, 0);
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[CrashRecovery] ClearLaunchCrashFlag 异常: " + e.Message);
        }
    }

    /// <summary>Empties the folder unless its marker names this client's resource epoch and package.</summary>
    public static void EnsureClientResourceEpochConsistent(string? folder)
    {
        const string Tag = "[EnsureClientResourceEpochConsistent]";
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            PersistentFS.CreateDirectory(folder);
            // A marker that is missing or unreadable leaves old empty, which cannot equal
            // expected, so the folder is emptied.
            string expected = ClientBuildGuid, marker = PersistentFS.Combine(folder, kClientBuildGuidFile), old = "";
            if (PersistentFS.FileExists(marker))
            {
                try
                {
                    old = PersistentFS.ReadAllText(marker);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"{Tag} 读旧指纹失败: {e.Message}");
                }
            }
            if (old == expected) return;

            // A folder without a marker is a first launch, which has nothing to warn of; it is emptied all the same.
            if (old == "") Log.Info($"{Tag} 首次写入资源时代号: {expected}");
            else Log.Warning($"{Tag} 资源时代号变化，清空本地 AB 缓存。\n  old={old}\n  new={expected}");
            // The old marker stays until the write below replaces it: a launch cut off in between
            // still finds a mismatch next time and empties the folder again.
            EmptyFolder(folder, Tag, "清缓存失败", keep: kClientBuildGuidFile);
            try
            {
                PersistentFS.WriteAllText(marker, expected);
                NoteDownloadWrite(marker, taken: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NoteDownloadWrite(marker, taken: false);
                Log.Warning($"{Tag} 写新指纹失败: {e.Message}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"{Tag} 异常: {e.Message}");
        }
    }

    /// <summary>Deletes what it can: one folder or file that resists is logged, and the rest still go.</summary>
    private static void EmptyFolder(string? folder, string tag, string failure, string? keep)
    {
        if (!PersistentFS.DirectoryExists(folder)) return;
        try
        {
            foreach (string sub in Directory.GetDirectories(folder))
                Attempt(() => Directory.Delete(sub, recursive: true), $"{tag} 删目录失败 {sub}: ");
            // Only files directly in the folder are compared with keep; when it is null no name
            // matches, so none is spared.
            foreach (string file in Directory.GetFiles(folder).Where(file => Path.GetFileName(file) != keep))
                Attempt(() => File.Delete(file), $"{tag} 删文件失败 {file}: ");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{tag} {failure}: {e.Message}");
        }

        static void Attempt(Action delete, string warning)
        {
            try
            {
                delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(warning + e.Message);
            }
        }
    }
}
