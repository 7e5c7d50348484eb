using System.Globalization;

namespace Emberway.Game.Assets.Legacy;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;

/// <summary>
/// Fetches the files to update two at a time, each resuming from what its file already holds on disk. A file is done
/// only once it is whole and its MD5 is the listed one; a file whose bytes are wrong is deleted and the download fails,
/// and the retry button then fetches it anew.
/// </summary>
public sealed class FileUpdateMgrMulHeader : FileUpdateMgr
{
    public int max_sameDownLoad = 2;
    public float donwloadProgress;
    public ulong allSize_bytes;
    public bool _showReTryDownLoadFileFail;
    public Stack<string> waitFiles = new();
    public long download_Speed;
    /// <summary>Reads as no speed until the first second's sample, so the progress line never shows empty brackets.</summary>
    public string s_donwloadSpeed = bytes2KbStr(0);
    public long download_bytes;

    private const double ProgressStep = 0.02;
    private const double StallSeconds = 5;

    /// <summary>
    /// How long a transfer below 99 % may go without a byte, and a question for a length without its answer, before it
    /// counts as broken off: the stall check watches only the last percent, and a connection that drops without a word
    /// would otherwise leave the bar standing, with no retry, for as long as the game runs.
    /// </summary>
    private const double TransferPatienceSeconds = 30;
    private const int PartialContent = 206;
    private readonly List<Routine> transfers = [];
    private readonly List<HttpCall> calls = [];
    private Routine? sampler;
    private Routine? stallCheck;

    public override IEnumerator<Wait> C_DownLoadFiles(bool goOn)
    {
        Log.Info("多携程 断点续传模式 下载");
        download_bytes = 0;
        _downLoadExecute = true;
        if (_needUpdateCfg is not { } list)
        {
            Log.Error("_needUpdateCfg == null");
            yield break;
        }

        waitFiles.Clear();
        foreach (string name in list.files.Keys) waitFiles.Push(name);
        allSize_bytes = (ulong)Cal_updateSize_Bytes(list);
        for (int i = 0; i < max_sameDownLoad && waitFiles.TryPop(out string? name); i++)
        {
            StartTransfer(list, name);
            Log.Info("剩余需要更新数量：" + waitFiles.Count);
        }
        sampler = StartRoutine(CalDownLoadSpeed());
        double mark = ProgressStep;
        _downLoadExecute = false;
        while (true)
        {
            // An update of empty files alone is at its end at once, and done once its files are made on disk.
            yield return Wait.EndOfFrame;
            double progress = allSize_bytes == 0 ? 1 : (double)download_bytes / allSize_bytes;
            view?.SetProgress((float)progress, string.Create(CultureInfo.InvariantCulture,
                $"{download_bytes / 1_000_000.0:0.000}MB/{allSize_bytes / 1_000_000.0:0.000}MB ({s_donwloadSpeed})"));
            if (progress >= mark)
            {
                mark += ProgressStep;
                Settings.SetFloat(ProgressKey, (float)progress);
            }
            if (progress > 0.99 && stallCheck is not { IsRunning: true }) stallCheck = StartRoutine(CheckDead());
            if (progress >= 1 && transfers.TrueForAll(transfer => transfer.IsDone) && !_showReTryDownLoadFileFail)
            {
                StopRoutine(ref sampler);
                Finish(list);
                yield break;
            }
        }
    }

    /// <summary>Fetches one file into the update folder, from where its bytes on disk end.</summary>
    public IEnumerator<Wait> C_DownLoadFile(FileInFoForUpdate entry, string name)
    {
        if (LocalPathOf(name, entry) is not { } path)
        {
            Fail($"[FileUpdate] {name} cannot be written in the update folder");
            yield break;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string relative = entry.RelativePath(name), md5Key = Md5KeyPrefix + name;
        string stored = Settings.GetString(md5Key);
        if (stored == "" || stored != entry.md5)
        {
            if (stored != "" && File.Exists(path)) File.Delete(path);
            Settings.SetString(md5Key, entry.md5);

            // On the disk before the file's first byte: after a crash, the bytes of this version would otherwise be taken
            // for another's and deleted, and the next run would fetch the file from its start.
            Prefs.SaveOrKeep("[FileUpdate]");
        }
        else if (File.Exists(path) && new FileInfo(path).Length >= entry.size)
        {
            if (MD5File(path) == entry.md5)
            {
                download_bytes += entry.size;
                SingleFileDwonLoadComplete();
                yield break;
            }
            // Whole but damaged: there is nothing left to resume, so it is fetched from the start.
            File.Delete(path);
        }

        string address = ServerPath + relative;
        var head = Track(Http.Send(new HttpCall("HEAD", address) { Timeout = TransferPatienceSeconds }));
        yield return Wait.For(head);
        calls.Remove(head);
        if (!head.Reply!.IsSuccess)
        {
            Fail($"[FileUpdate] HEAD {address}: {head.Reply.Error}");
            yield break;
        }

        // A server may answer HEAD without a length, as one that compresses on the fly does. The version file's size of the
        // file stands for it then: the file is checked against that size and its digest once it is here.
        if (!long.TryParse(head.Reply.Headers.GetValueOrDefault("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture,
            out long total))
        {
            Log.Info($"[FileUpdate] HEAD {address} gave no length; the listed {entry.size} bytes stand");
            total = entry.size;
        }

        // Opened for writing, and so made when missing: an empty file is whole once it exists.
        using (File.Open(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
        long onDisk = new FileInfo(path).Length;
        download_bytes += onDisk;
        if (onDisk >= total)
        {
            Complete(path, entry, onDisk);
            yield break;
        }

        // The downloader has always sent the length itself as the last position; the server reads it as the end.
        var get = new HttpCall("GET", address) { Streams = true };
        get.Headers["Range"] = $"bytes={onDisk.ToString(CultureInfo.InvariantCulture)}-{total.ToString(CultureInfo.InvariantCulture)}";
        Track(Http.Send(get));
        using (var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write))
        {
            file.Seek(0, SeekOrigin.End);
            long received = 0;
            double quiet = 0, seen = Clock.RealTime;
            while (true)
            {
                Append(file, get.TakeReceived());
                if (get.Reply is { } reply)
                {
                    if (!reply.IsSuccess)
                    {
                        // A server's error page is no part of the file: what of it streamed in goes again, so that the
                        // retry resumes where the file's own bytes end. A broken connection keeps what it brought.
                        if (reply.Status != 0) Truncate(file, onDisk);
                        Fail($"[FileUpdate] GET {address}: {reply.Error}");
                        yield break;
                    }

                    // A server that ignores the range answers with the whole file, from its first byte.
                    if (reply.Status != PartialContent && onDisk > 0) Truncate(file, onDisk = 0);
                    if (file.Length - onDisk < reply.Body.Length) Append(file, reply.Body.AsSpan((int)(file.Length - onDisk)));
                    onDisk = file.Length;
                    break;
                }

                // Real time, at most a second of it a frame, as the stall check counts it; the aborted call then fails
                // as a broken connection does, keeping what it brought for the retry to resume from.
                quiet = get.BytesReceived != received ? 0 : quiet + Math.Min(Clock.RealTime - seen, 1);
                (received, seen) = (get.BytesReceived, Clock.RealTime);
                if (quiet >= TransferPatienceSeconds) get.Abort();
                yield return Wait.Frame;
            }
        }
        calls.Remove(get);
        Complete(path, entry, onDisk);

        void Append(FileStream file, ReadOnlySpan<byte> bytes)
        {
            file.Write(bytes);
            download_Speed += bytes.Length;
            download_bytes += bytes.Length;
        }

        void Truncate(FileStream file, long length)
        {
            download_bytes -= file.Length - length;
            file.SetLength(length);
            file.Seek(0, SeekOrigin.End);
        }
    }

    public void SingleFileDwonLoadComplete()
    {
        if (_needUpdateCfg is { } list && waitFiles.TryPop(out string? name)) StartTransfer(list, name);
    }

    /// <summary>Every second: the speed for the panel, and the totals that the login reports.</summary>
    public IEnumerator<Wait> CalDownLoadSpeed()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            if (Login is { } login)
            {
                login._downLoadCount++;
                login._downLoadAllSpeed += (int)Math.Min(download_Speed, int.MaxValue);
            }
            s_donwloadSpeed = bytes2KbStr(download_Speed);
            download_Speed = 0;
        }
    }

    /// <summary>
    /// A download past 99 % that gets no byte for 5 s is stopped; the retry button resumes it. One still moving is left to
    /// finish, however long its last part takes on a slow line. A stall is the network's, so only real time counts, and
    /// each frame at most a second of it: the game's own pace does not judge it, nor do the time that a minimised window was
    /// away and the frames that play it through afterwards, in which no byte can come.
    /// </summary>
    public IEnumerator<Wait> CheckDead()
    {
        long received = download_bytes;
        double still = 0, seen = Clock.RealTime;
        while (still < StallSeconds)
        {
            yield return Wait.Frame;
            if (view is { b_downLoadOver: true } || IsOver) yield break;
            still += Math.Min(Clock.RealTime - seen, 1);
            seen = Clock.RealTime;
            if (download_bytes != received) (received, still) = (download_bytes, 0);
        }
        Log.Warning("强制断点重下!!!!!!!");
        retryDownload();
        view?.ShowReTryDownLoadFile(true, retryDownload);
    }

    /// <summary>
    /// Stops every transfer, the batch, the sampler and the stall check. A stall check left running would judge the retry
    /// by the stopped download's watch: a retry that spends its first 5 s on its questions for lengths would be stopped
    /// below 99 %, where no stall check belongs.
    /// </summary>
    public void retryDownload()
    {
        foreach (var call in calls) call.Abort();
        calls.Clear();
        foreach (var transfer in transfers) transfer.Stop();
        transfers.Clear();
        StopRoutine(ref sampler);
        StopRoutine(ref downloadBatch);
        StopRoutine(ref stallCheck);
    }

    protected override void OnFrame()
    {
        if (!_showReTryDownLoadFileFail) return;
        _showReTryDownLoadFileFail = false;
        retryDownload();
        view?.ShowReTryDownLoadFile(true, retryDownload);
    }

    private void StartTransfer(VersionFileCfg list, string name)
    {
        if (StartRoutine(Guarded(C_DownLoadFile(list.files[name], name), name)) is { } transfer) transfers.Add(transfer);
    }

    /// <summary>
    /// A transfer that the device fails (a full disk, a file that cannot be written) shows the retry panel, as one that
    /// the network fails does, instead of ending with its share of the progress standing still and no file after it.
    /// </summary>
    private IEnumerator<Wait> Guarded(IEnumerator<Wait> transfer, string name)
    {
        yield return Wait.Catching(transfer, e => Fail($"[FileUpdate] {name} cannot be written: {e.Message}"));
    }

    private HttpCall Track(HttpCall call)
    {
        calls.Add(call);
        return call;
    }

    /// <summary>A whole file counts only with the listed MD5; any other is deleted and fails the download.</summary>
    private void Complete(string path, FileInFoForUpdate entry, long onDisk)
    {
        if (onDisk == entry.size && MD5File(path) == entry.md5)
        {
            if (!_showReTryDownLoadFileFail) SingleFileDwonLoadComplete();
            return;
        }
        File.Delete(path);
        download_bytes -= onDisk;
        Fail($"[FileUpdate] {Path.GetFileName(path)} arrived with other bytes than listed; it is deleted");
    }

    private void Fail(string error)
    {
        Log.Warning(error);
        _showReTryDownLoadFileFail = true;
    }

    private void Finish(VersionFileCfg list)
    {
        var record = Record(svrFileCfg);
        foreach (var (name, entry) in list.files) record.files[name] = entry;
        DownLoadOk_WriteCfg(record);
    }
}
