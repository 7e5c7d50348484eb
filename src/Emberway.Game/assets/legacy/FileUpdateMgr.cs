using System.Globalization;

namespace Emberway.Game.Assets.Legacy;

using Emberway.Core.Assets;
using Emberway.Core;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Session.Login;

/// <summary>
/// The legacy edition's update: fetches the download server's version file, compares it with the one last applied, and
/// has <see cref="FileUpdateMgrMulHeader"/> fetch what changed into <see cref="FileSaveDirectory"/>, from which
/// <see cref="JAssetBundleMgr"/> then reads those files in place of the shipped ones. A version request that has not
/// answered after 8 s is sent again to the other host.
/// </summary>
public class FileUpdateMgr : Component
{
    public const byte s_LoadSvrVersion = 0;
    public const byte s_progrees = 1;
    public const string VersionFileName = "FileCfg.json";
    public const string UpdateRecordFileName = "UpdateRecordCfg.json";
    public const string DownLoadingFileName = "DownLoadingCfg.json";
    public const string ProgressKey = "progressFileDown";
    public const string Md5KeyPrefix = "fileMd5:";
    private const double HostPatienceSeconds = 8;
    private const double RetryPauseSeconds = 2;
    private const int QuietFailures = 3;

    /// <summary>The files that the downloader itself keeps in <see cref="FileSaveDirectory"/>.</summary>
    private static readonly string[] OwnRecords = [VersionFileName, UpdateRecordFileName, DownLoadingFileName];

    public string svrUrl = "";
    public int _retry;
    public Routine? co_load;
    public int downFix_changeCount;
    public string markTime = "";
    public Action? complete;
    public VersionFileCfg? updateRecordCfg;

    /// <summary>The files to fetch; the compare step fills it.</summary>
    public VersionFileCfg? _needUpdateCfg;

    public FileUpdateView? view;
    public VersionFileCfg svrFileCfg = new();
    public byte curStep;
    public bool retryDown;
    public string android_txt = "";
    public bool _downLoadExecute;
    public Routine? tempCor;

    /// <summary>The running batch download.</summary>
    protected Routine? downloadBatch;

    private string? _serverFileCfgPPath;
    private string? _ServerPath;
    private HttpCall? versionCall;

    public static string FileSaveDirectory => Path.Combine(Folders.Data, "AssetBundles");

    /// <summary>Built once, and anew only when the host changes, so the tick value changes only then.</summary>
    public string ServerFileCfgPath =>
        _serverFileCfgPPath ??= svrUrl + "Android/" + VersionFileName + "?=" + Clock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);

    public string ServerPath => _ServerPath ??= svrUrl + "Android/";

    /// <summary>Whether the update has ended, whatever it fetched; the login waits for it.</summary>
    public bool IsOver { get; private set; }

    protected static LoginCheck? Login => LoginCheck.me.OrNull();

    /// <summary>Applies the last record, fetches the version file, and fetches what changed. Ends when the game may go on.</summary>
    public IEnumerator<Wait> Run()
    {
        PrivateFiles.CreateFolder(FileSaveDirectory);
        LoadUpdateRecordCfg();
        MarkLog_Fix();
        while (curStep == s_LoadSvrVersion)
        {
            co_load = StartRoutine(LoadSvrVersion());
            yield return Wait.Until(() => co_load is not { IsRunning: true });
            if (curStep == s_LoadSvrVersion) yield return Wait.For(WaitForRetry());
        }

        var local = ReadLocal(VersionFileName);
        _needUpdateCfg = Compare(svrFileCfg, local);
        if (_needUpdateCfg.files.Count == 0)
        {
            DownLoadOk_WriteCfg(Record(svrFileCfg));
            yield break;
        }

        if (view.OrNull() is { } panel)
        {
            yield return Wait.For(panel.ShowPannel(Math.Max(Cal_updateSize_Mb(_needUpdateCfg), 0.01).ToString("0.00", CultureInfo.InvariantCulture)));
            yield return Wait.Until(() => panel.b_goDownLoad);
        }
        _downLoadExecute = true;
        while (!IsOver)
        {
            if (_downLoadExecute)
            {
                _downLoadExecute = false;
                downloadBatch = StartRoutine(C_DownLoadFiles(true));
                yield return Wait.For(downloadBatch);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// The files of the server's version file that the update folder lacks or holds in another version. A file that the
    /// local record lists but whose bytes on disk no longer have the listed size and MD5 (damaged after it was fetched) is
    /// fetched again, else the shipped file would stand in for it at every launch. An entry whose path would leave
    /// <see cref="FileSaveDirectory"/>, or land on one of the downloader's own records, is left out, and logged: nothing is
    /// written for it.
    /// </summary>
    public static VersionFileCfg Compare(VersionFileCfg server, VersionFileCfg local)
    {
        var changed = new VersionFileCfg { app_version = server.app_version, files_version = server.files_version };
        foreach (var (name, entry) in Record(server).files)
        {
            string path = Path.Combine(FileSaveDirectory, entry.RelativePath(name));
            bool same = local.files.TryGetValue(name, out var known) && known.md5 == entry.md5
                && File.Exists(path) && new FileInfo(path).Length == entry.size && MD5File(path) == entry.md5;
            if (!same) changed.files[name] = entry;
        }
        return changed;
    }

    /// <summary>
    /// The full path of an entry's file, or null when it would lie outside <see cref="FileSaveDirectory"/> or be one of the
    /// downloader's own records there: fetched, such a file would replace the record of what the folder holds, and the
    /// record written after it would fail that file's digest, so that every launch fetched it again.
    /// </summary>
    public static string? LocalPathOf(string name, FileInFoForUpdate entry)
    {
        string folder = Path.GetFullPath(FileSaveDirectory);
        if (name.Length == 0 || name != Path.GetFileName(name) || Path.IsPathRooted(entry.fatherFolder)) return null;
        string path = Path.GetFullPath(Path.Combine(folder, entry.RelativePath(name)));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return OwnRecords.Any(own => string.Equals(path, Path.Combine(folder, own), StringComparison.OrdinalIgnoreCase)) ? null : path;
    }

    public IEnumerator<Wait> LoadSvrVersion()
    {
        svrFileCfg = new VersionFileCfg();
        string address = ServerFileCfgPath;
        Log.Info("[FileUpdate] version file " + address);
        var call = versionCall = Http.Send(new HttpCall("GET", address));
        tempCor = StartRoutine(CheckWait());
        yield return Wait.For(call);

        co_load = null;
        Routine? check = tempCor;
        StopRoutine(ref check);
        Login?.downCheckVersionLog = OverLog_Fix(address);
        if (VersionFileCfg.FromServer(call.Reply!.IsSuccess ? call.Reply.Text : null) is not { } version)
        {
            string why = call.Reply.IsSuccess ? "the reply is no version file" : call.Reply.Error;
            Log.Warning("[FileUpdate] the version file failed: " + why);
            if (_retry < QuietFailures)
            {
                view?.ShowRetry(false);
                _retry++;
            }
            else
            {
                _retry = 0;
                view?.ShowRetry(true);
            }
            yield break;
        }

        svrFileCfg = version;
        NextStep();
    }

    /// <summary>8 s after a version request starts: if it still runs, it is sent again to the other host.</summary>
    public IEnumerator<Wait> CheckWait()
    {
        yield return Wait.Seconds(HostPatienceSeconds);
        downFix_changeCount++;
        if (co_load is not { IsRunning: true }) yield break;

        Routine? running = co_load;
        StopRoutine(ref running);
        versionCall?.Abort();
        _serverFileCfgPPath = _ServerPath = null;
        Log.Info("更换为备份URL重新读取");
        svrUrl = svrUrl == MyGmaeServerPath.svrUrl ? MyGmaeServerPath.svrUrlBeifen : MyGmaeServerPath.svrUrl;
        co_load = StartRoutine(LoadSvrVersion());
    }

    public void LoadUpdateRecordCfg()
    {
        if (!File.Exists(Path.Combine(FileSaveDirectory, UpdateRecordFileName))) return;
        updateRecordCfg = ReadLocal(UpdateRecordFileName);
        JAssetBundleMgr.Instance.updateRecordCfg = updateRecordCfg;
    }

    /// <summary>
    /// Writes the records of a finished update and hands the record to the bundle manager. Each record is replaced whole
    /// or not at all. One that the disk refuses, as a full one does, is logged and the game goes on with the record in
    /// memory: its files are on disk and checked, and the next launch compares them again. Thrown, the refusal would end
    /// the update without its end, and the login that waits for it would wait for ever.
    /// </summary>
    public void DownLoadOk_WriteCfg(VersionFileCfg record)
    {
        WriteRecord(VersionFileName, svrFileCfg);
        WriteRecord(UpdateRecordFileName, record);
        updateRecordCfg = JAssetBundleMgr.Instance.updateRecordCfg = record;
        Settings.SetFloat(ProgressKey, 0);
        Log.Info("更新完成写入配置");
        if (view.OrNull() is { } panel)
        {
            panel.b_downLoadOver = true;
            panel.UpdateComplete();
            panel.HidePannel();
        }
        if (ReadLocal(VersionFileName).files_version is { Length: > 0 } version) Login?.SetServerVison(version);
        BundleManager.me.OrNull()?.GetPersistentDataPath_HaveFiles(FileSaveDirectory);
        IsOver = true;
        complete?.Invoke();
    }

    public static VersionFileCfg json2Cfg(string text) => VersionFileCfg.FromJson(text);

    /// <summary>Lower-case hexadecimal MD5 of the whole file.</summary>
    public static string MD5File(string path)
    {
        using var file = File.OpenRead(path);
        return Digests.Md5Hex(file);
    }

    /// <summary>The sum of the sizes; a sum past the largest number stops there rather than throw.</summary>
    public static long Cal_updateSize_Bytes(VersionFileCfg cfg) =>
        cfg.files.Values.Aggregate(0L, (sum, entry) => entry.size > long.MaxValue - sum ? long.MaxValue : sum + Math.Max(entry.size, 0));

    public static double Cal_updateSize_Mb(VersionFileCfg cfg) => Cal_updateSize_Bytes(cfg) / 1_048_576.0;

    public static double byte2Kb(double bytes) => bytes / 1024;

    public static string bytes2KbStr(double bytes) => (bytes / 1024).ToString("0.00", CultureInfo.InvariantCulture) + "kb/s";

    public void NextStep() => curStep++;

    public void retryBtnClick()
    {
        view?.ShowRetry(false);
        retryVersion = true;
    }

    public void retryDwonloadFileBtnClick()
    {
        view?.ShowReTryDownLoadFile(false);
        _downLoadExecute = true;
    }

    public void MarkLog_Fix() =>
        markTime = Clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public string OverLog_Fix(string address) =>
        $"{HostPart(address)}|useTime={GetDifferTimeSecond(markTime)}|changeCount={downFix_changeCount}";

    public string OverLog_Update(string address)
    {
        double speed = Login is { _downLoadCount: > 0 } login ? (double)login._downLoadAllSpeed / login._downLoadCount : 0;
        return $"{HostPart(address)}|downSpeed={bytes2KbStr(speed)}|changeCount={downFix_changeCount}";
    }

    /// <summary>Whole seconds between the time text and now; 0, and an error in the log, for no text.</summary>
    public static long GetDifferTimeSecond(string? time)
    {
        if (string.IsNullOrEmpty(time))
        {
            Log.Error("saveTimeString的内容是null或者空");
            return 0;
        }
        if (!DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var then)) return 0;
        TimeSpan span = (Clock.LocalNow - then).Duration();
        return ((span.Days * 86400L) + (span.Hours * 3600L) + (span.Minutes * 60L) + span.Seconds);
    }

    public IEnumerator<Wait> File_Exists_Android(string path)
    {
        var call = Http.Send(new HttpCall("GET", path));
        yield return Wait.For(call);
        if (call.Reply!.IsSuccess) android_txt = call.Reply.Text;
        else Log.Error($"Not File_Exists_Android{path} {call.Reply.Error}");
    }

    public IEnumerator<Wait> Copy_StreamingTxt(string source, string destination)
    {
        var call = Http.Send(new HttpCall("GET", source));
        yield return Wait.For(call);
        if (call.Reply!.IsSuccess) File.WriteAllText(destination, call.Reply.Text);
        else Log.Error($"Not File_Exists_Android{source} {call.Reply.Error}");
    }

    /// <summary>The base form only waits a frame; <see cref="FileUpdateMgrMulHeader"/> fetches.</summary>
    public virtual IEnumerator<Wait> C_DownLoadFiles(bool goOn)
    {
        yield return Wait.Frame;
    }

    protected override void OnCreate()
    {
        MyGmaeServerPath.Choose();
        svrUrl = MyGmaeServerPath.svrUrl;
        view = FileUpdateView.me.OrNull();
        view?.intit(this);
    }

    private bool retryVersion;

    /// <summary>The first failures retry by themselves after a pause; after those, the player's retry button does.</summary>
    private IEnumerator<Wait> WaitForRetry()
    {
        if (_retry > 0) yield return Wait.Seconds(RetryPauseSeconds);
        else yield return Wait.Until(() => retryVersion);
        retryVersion = false;
    }

    /// <summary>What the update folder holds once the server's files are all in it: the entries that may be written.</summary>
    protected static VersionFileCfg Record(VersionFileCfg server)
    {
        var record = new VersionFileCfg { app_version = server.app_version, files_version = server.files_version };
        foreach (var (name, entry) in server.files)
        {
            if (LocalPathOf(name, entry) is null) Log.Error($"[FileUpdate] {name} cannot be written in the update folder; it is skipped");
            else if (!entry.CanBeChecked) Log.Error($"[FileUpdate] {name} is listed without a size and an MD5 that a file can have; it is skipped");
            else record.files[name] = entry;
        }
        return record;
    }

    private static void WriteRecord(string fileName, VersionFileCfg cfg)
    {
        try
        {
            PersistentFS.WriteAllText(Path.Combine(FileSaveDirectory, fileName), cfg.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[FileUpdate] {fileName} cannot be written: {e.Message}");
        }
    }

    private static VersionFileCfg ReadLocal(string fileName)
    {
        string path = Path.Combine(FileSaveDirectory, fileName);
        return File.Exists(path) ? VersionFileCfg.FromJson(File.ReadAllText(path)) : new VersionFileCfg();
    }

    private static string HostPart(string address) => address.Length > 8 ? address.Substring(8, Math.Min(6, address.Length - 8)) : "";
}
