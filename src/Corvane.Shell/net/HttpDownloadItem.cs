using System.Collections;
using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// An HTTP GET into a temporary file beside the target, then the target replaced. The socket is read
/// on the I/O side (<see cref="DownloadTransfer"/>); the routine on the main thread writes at most one
/// chunk per frame, so no frame ever waits on the server. A failure (an error status, a body shorter
/// than announced, a broken or stalled connection) leaves the target as it was and reaches the callback
/// as an error text. An item downloads once: a further start is refused.
/// </summary>
public sealed class HttpDownloadItem : DownloadItem
{
    public const int ChunkSize = IDownloadBody.ChunkSize;

    readonly string m_tempFileExt = ".temp";
    readonly string m_tempSaveFilePath;
    bool _started;

    public HttpDownloadItem(string url, string path) : base(url, path) =>
        m_tempSaveFilePath = string.Format(CultureInfo.InvariantCulture, "{0}{1}", m_savePath, m_tempFileExt);

    /// <summary>Where the bytes go until the download has finished.</summary>
    public string TempFilePath => m_tempSaveFilePath;

    public override void StartDownload(Action<string?>? callback)
    {
        if (_started)
        {
            // A second run would write the same temporary file under the first.
            var refused = "download of " + m_srcUrl + " refused: this item was started already";
            EngineLog.Error(refused);
            callback?.Invoke(refused);
            return;
        }
        try
        {
            base.StartDownload(callback);
            CoroutineManager.StartCoroutine(Download(callback));
            _started = true;
        }
        catch (Exception e)
        {
            callback?.Invoke(e.Message);
        }
    }

    public override float GetProcess() => m_fileLength < 1 ? 0f : Math.Clamp((float)m_currentLength / m_fileLength, 0f, 1f);
    public override int GetCurrentLength() => m_currentLength;
    public override long GetLength() => m_fileLength;

    /// <summary>A started download runs to its end: there is nothing to cancel.</summary>
    public override void Destroy() { }

    IEnumerator Download(Action<string?>? callback)
    {
        FileStream? file = null;
        IDownloadBody? transfer = null;
        string? error = Step(() =>
        {
            // An old temporary file is removed rather than truncated: closing a file written after a
            // truncation makes the file system write it all out there and then, a long last frame.
            if (File.Exists(m_tempSaveFilePath)) File.Delete(m_tempSaveFilePath);
            file = new FileStream(m_tempSaveFilePath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
            m_currentLength = 0; // nothing is resumed
        });
        if (error == null)
        {
            yield return WaitForEndOfFrame.Instance;
            transfer = IDownloadBody.Start(m_srcUrl, AppConst.TimeoutOf(AppConst.DownloadHeaderTimeout), AppConst.TimeoutOf(AppConst.DownloadReadTimeout));
        }
        // One chunk per frame; the end of the body is seen a frame after its last chunk.
        bool complete = false;
        while (error == null && !complete)
        {
            yield return null;
            error = Step(() => complete = TakeChunk(transfer!, file!));
        }
        transfer?.Abandon();
        m_isStartDownload = false;
        error ??= Step(() =>
        {
            file!.Dispose();
            // One rename replaces the old file: readers see either it or the new one, never a part.
            File.Move(m_tempSaveFilePath, m_saveFilePath, overwrite: true);
        });
        if (error != null)
        {
            file?.Dispose();
            FileTool.TryDelete(m_tempSaveFilePath);
            EngineLog.Error(error);
        }
        callback?.Invoke(error);
    }

    // Applies the response once it is there and writes the next chunk; true once the whole body is written.
    bool TakeChunk(IDownloadBody transfer, FileStream file)
    {
        if (!m_isStartDownload && transfer.Announced is { } announced)
        {
            m_fileLength = announced + m_currentLength;
            m_isStartDownload = true;
        }
        if (transfer.TryTake(out var chunk))
        {
            file.Write(chunk.Bytes, 0, chunk.Count);
            m_currentLength += chunk.Count;
            return false;
        }
        if (!transfer.Ended) return false;
        if (transfer.Failure is { } failure) throw failure;
        if (m_fileLength < 0) m_fileLength = m_currentLength; // without an announced length the end of the body is the end of the file
        return true;
    }

    string? Step(Action step)
    {
        try { step(); return null; }
        catch (Exception e) { return "download of " + m_srcUrl + " failed: " + DownloadTransfer.Describe(e); }
    }
}
