namespace Corvane;

/// <summary>One file fetched from a URL to a save path, polled for progress, finished through a completion callback.</summary>
public abstract class DownloadItem
{
    protected string m_srcUrl = "";
    protected string m_savePath = "";
    /// <summary>The save path cut at its first "?": where the file ends up.</summary>
    protected string m_saveFilePath = "";
    protected long m_fileLength;
    protected int m_currentLength;
    protected bool m_isStartDownload;

    protected DownloadItem(string url, string path)
    {
        m_srcUrl = url ?? "";
        m_savePath = path ?? "";
        int query = m_savePath.IndexOf('?');
        m_saveFilePath = query >= 0 ? m_savePath[..query] : m_savePath;
    }

    /// <summary>True from the arrival of the response until the transfer ends.</summary>
    public bool isStartDownload => m_isStartDownload;

    /// <summary>Makes sure the folder of the final file exists; the callback is for the kinds that fetch.</summary>
    public virtual void StartDownload(Action<string?>? callback)
    {
        if (m_srcUrl.Length > 0 && m_savePath.Length > 0) FileTool.CreateDirectory(m_saveFilePath);
    }

    public abstract float GetProcess();
    public abstract int GetCurrentLength();
    public abstract long GetLength();
    public abstract void Destroy();

    public override string ToString() => GetType().Name + " " + m_srcUrl + " -> " + m_saveFilePath;
}
