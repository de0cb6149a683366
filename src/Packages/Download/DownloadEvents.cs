// What a downloader reports while it runs; delivered on the main thread.
namespace Packages.Download;

/// <summary>One file failed for good.</summary>
public sealed record DownloadErrorData(string PackageName, string FileName, string ErrorInfo);

/// <summary>Counts and bytes so far.</summary>
public sealed record DownloadUpdateData(string PackageName, float Progress, int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);

/// <summary>The downloader ended.</summary>
public sealed record DownloaderFinishData(string PackageName, bool Succeed);

/// <summary>A file's transfer began.</summary>
public sealed record DownloadFileData(string PackageName, string FileName, long FileSize);
