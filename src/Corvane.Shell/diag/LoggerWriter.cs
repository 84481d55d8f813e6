using System.Diagnostics;
using System.Text;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Mirrors the engine log into one text file per run (warnings excepted).</summary>
public sealed class LoggerWriter
{
    static LoggerWriter? s_instance;
    static readonly UTF8Encoding Utf8NoBom = new(false);

    string? m_logPath;
    bool _reportingMissing;

    public static LoggerWriter instance => s_instance ??= new LoggerWriter();

    /// <summary>Full path of the log file; null on platforms without one.</summary>
    public string? logPath => m_logPath;

    /// <summary>Set by the first set-up of the run, whether or not the file could be created.</summary>
    internal bool SetUpDone { get; set; }

    /// <summary>True once the listener is subscribed (the file was created).</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Chooses the file by platform; other platforms keep the current path.</summary>
    public void GetLogPath(string logName) => m_logPath = PathFor(logName) ?? m_logPath;

    /// <summary>Where the log file of this platform goes; null on platforms without one.</summary>
    public static string? PathFor(string logName) => Application.Platform switch
    {
        RuntimePlatform.Android or RuntimePlatform.IPhonePlayer => string.Format("{0}/{1}.txt", Application.PersistentDataPath, logName),
        RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer => string.Format("{0}/../{1}.txt", Application.DataPath, logName),
        RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor or RuntimePlatform.OSXEditor => string.Format("{0}/../{1}.txt", Application.PersistentDataPath, logName),
        _ => null,
    };

    /// <summary>Starts a fresh empty file and subscribes to the engine log; on failure logs why and records nothing.</summary>
    public void CreateLogFile()
    {
        try
        {
            if (File.Exists(m_logPath)) File.Delete(m_logPath);
            File.Create(m_logPath!).Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("can't Create file = {0},\n{1}", m_logPath, e));
            return;
        }
        EngineLog.MessageLogged += OnLogCallBack;
        IsRecording = true;
    }

    public void InitWriter(string logName)
    {
        GetLogPath(logName);
        CreateLogFile();
    }

    /// <summary>The engine log listener: appends one entry, opening and closing the file for it.</summary>
    public void OnLogCallBack(string condition, string stackTrace, LogKind type)
    {
        if (!File.Exists(m_logPath))
        {
            // The report below is itself a log entry that comes straight back here; it is not reported again.
            if (_reportingMissing) return;
            _reportingMissing = true;
            try { EngineLog.Error(string.Format("not Exists File = {0} ！", m_logPath)); }
            finally { _reportingMissing = false; }
            return;
        }
        var text = Format(condition, stackTrace, type);
        using var stream = new FileStream(m_logPath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        using var writer = new StreamWriter(stream, Utf8NoBom);
        if (text != null) writer.Write(text + "\n");
    }

    /// <summary>The entry text for a log entry (without its closing line feed); null for warnings.</summary>
    public static string? Format(string condition, string stackTrace, LogKind type)
    {
        switch (type)
        {
            case LogKind.Error:
            case LogKind.Assert:
            case LogKind.Exception:
                return string.IsNullOrEmpty(stackTrace)
                    ? string.Format("{0}：{1}\n{2}\n", KindName(type), condition, new StackTrace(1, false))
                    : string.Format("{0}：{1}\n{2}", KindName(type), condition, stackTrace);
            case LogKind.Info:
                return string.Format("{0}：{1}\n", KindName(type), condition);
            default:
                return null;
        }
    }

    static string KindName(LogKind type) => type switch
    {
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        LogKind.Exception => "Exception",
        LogKind.Warning => "Warning",
        _ => "Log",
    };

    /// <summary>Drops the writer and its subscription (fresh runs inside one process, tests).</summary>
    public static void Reset()
    {
        if (s_instance is { IsRecording: true } w) EngineLog.MessageLogged -= w.OnLogCallBack;
        s_instance = null;
    }
}
