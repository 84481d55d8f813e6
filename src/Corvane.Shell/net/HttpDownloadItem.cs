using System.Collections;
using System.Globalization;
using System.Net;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// An HTTP GET into a temporary file beside the target, one chunk per frame on the main thread,
/// then the target replaced. A failure (an error status, a body shorter than announced, a broken
/// connection) leaves the target as it was and reaches the callback as an error text.
/// </summary>
public sealed class HttpDownloadItem : DownloadItem
{
    public const int ChunkSize = 20480;

    static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    readonly string m_tempFileExt = ".temp";
    readonly string m_tempSaveFilePath;

    public HttpDownloadItem(string url, string path) : base(url, path) =>
        m_tempSaveFilePath = string.Format(CultureInfo.InvariantCulture, "{0}{1}", m_savePath, m_tempFileExt);

    /// <summary>Where the bytes go until the download has finished.</summary>
    public string TempFilePath => m_tempSaveFilePath;

    public override void StartDownload(Action<string?>? callback)
    {
        try
        {
            base.StartDownload(callback);
            CoroutineManager.StartCoroutine(Download(callback));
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
        var transfer = new Transfer(this);
        string? error = transfer.Run(transfer.Begin);
        if (error == null)
        {
            yield return WaitForEndOfFrame.Instance;
            error = transfer.Run(transfer.Fetch);
        }
        // One chunk per frame; the end is seen at the top of the loop, a frame after the last chunk.
        while (error == null && !transfer.Complete)
        {
            error = transfer.Run(transfer.ReadChunk);
            if (error == null) yield return null;
        }
        m_isStartDownload = false;
        error ??= transfer.Run(transfer.Finish);
        transfer.Dispose(keepFile: false);
        if (error != null) EngineLog.Error(error);
        callback?.Invoke(error);
    }

    // The open request, body and temporary file of one run; several runs of one item write the same file.
    sealed class Transfer(HttpDownloadItem item)
    {
        HttpResponseMessage? _response;
        Stream? _body;
        FileStream? _file;
        bool _lengthKnown;

        public bool Complete { get; private set; }

        public string? Run(Action step)
        {
            try { step(); return null; }
            catch (Exception e) { return "download of " + item.m_srcUrl + " failed: " + Describe(e); }
        }

        public void Begin()
        {
            _file = new FileStream(item.m_tempSaveFilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            item.m_currentLength = 0; // nothing is resumed
        }

        public void Fetch()
        {
            var request = new HttpRequestMessage(HttpMethod.Get, item.m_srcUrl);
            request.Headers.ExpectContinue = false;
            _response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (!_response.IsSuccessStatusCode)
                throw new DownloadException("HTTP " + (int)_response.StatusCode + " " + _response.ReasonPhrase);
            _body = _response.Content.ReadAsStream();
            var announced = _response.Content.Headers.ContentLength;
            _lengthKnown = announced != null;
            item.m_fileLength = (announced ?? -1) + item.m_currentLength;
            item.m_isStartDownload = true;
            CheckDone();
        }

        public void ReadChunk()
        {
            var chunk = new byte[ChunkSize]; // a fresh buffer per chunk
            int n;
            try { n = _body!.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false); }
            catch (IOException e)
            {
                throw new DownloadException("the body broke off after " + item.m_currentLength + " of " + item.m_fileLength + " bytes: " + e.Message);
            }
            item.m_currentLength += n;
            _file!.Write(chunk, 0, n);
            if (n < chunk.Length && _lengthKnown && item.m_currentLength < item.m_fileLength)
                throw new DownloadException("the body ended after " + item.m_currentLength + " of " + item.m_fileLength + " bytes");
            if (!_lengthKnown && n < chunk.Length)
            {
                // Without an announced length the end of the body is the end of the file.
                item.m_fileLength = item.m_currentLength;
                Complete = true;
                return;
            }
            CheckDone();
        }

        void CheckDone()
        {
            if (_lengthKnown && item.m_fileLength <= item.m_currentLength) Complete = true;
        }

        public void Finish()
        {
            Dispose(keepFile: true);
            // One rename replaces the old file: readers see either it or the new one, never a part.
            File.Move(item.m_tempSaveFilePath, item.m_saveFilePath, overwrite: true);
        }

        public void Dispose(bool keepFile)
        {
            _body?.Dispose();
            _response?.Dispose();
            _file?.Dispose();
            _body = null; _response = null; _file = null;
            if (!keepFile)
            {
                try { if (File.Exists(item.m_tempSaveFilePath)) File.Delete(item.m_tempSaveFilePath); }
                catch (IOException) { } // another run of the item may still hold it
            }
        }

        static string Describe(Exception e)
        {
            if (e is DownloadException) return e.Message;
            var root = e.GetBaseException();
            return root != e && root.Message != e.Message ? e.Message + " (" + root.Message + ")" : e.Message;
        }
    }

    sealed class DownloadException(string message) : Exception(message);
}
