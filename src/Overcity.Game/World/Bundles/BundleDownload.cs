using System.Security.Cryptography;

namespace Overcity.Game.World.Bundles;

/// <summary>
/// One bundle download on the thread pool. The bytes go to a temporary file in the bundle folder, are checked
/// against the bundle's SHA-256, and only then renamed to the bundle's file, so a file under the bundle's name is
/// always whole and checked; <see cref="IsDone"/> turns true only after that rename, and an <see cref="Error"/> shows
/// only once the temporary file is gone. A download that announces or
/// reaches more than its cap of bytes is stopped there, before more of it is written. Polled from the main thread.
/// </summary>
public sealed class BundleDownload
{
    private const int BufferSize = 64 * 1024;
    /// <summary>A download writes "&lt;bundle&gt;.&lt;guid&gt;.part" and renames it to the bundle once whole and checked.</summary>
    public const string PartialFileSuffix = ".part";

    private long received;
    private long total = -1;
    private volatile string? error;
    private volatile bool isDone;

    private BundleDownload() { }

    public bool IsDone => isDone;
    public string? Error => error;
    public bool HasError => error is not null;
    /// <summary>0..1; 0 while the size is unknown.</summary>
    public float Progress
    {
        get
        {
            if (isDone && error is null) return 1f;
            long t = Interlocked.Read(ref total);
            return t > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / t, 0f, 1f) : 0f;
        }
    }

    /// <param name="maxBytes">The most bytes the bundle may have.</param>
    public static BundleDownload Start(HttpClient client, Uri url, string targetFile, string expectedSha256, long maxBytes, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        var d = new BundleDownload();
        _ = Task.Run(() => d.Run(client, url, targetFile, expectedSha256, maxBytes, timeout));
        return d;
    }

    private async Task Run(HttpClient client, Uri url, string targetFile, string expectedSha256, long maxBytes, TimeSpan timeout)
    {
        string temp = targetFile + "." + Guid.NewGuid().ToString("N") + PartialFileSuffix;
        // The failure is published only once the partial file is gone: a poller that sees it may count the files.
        string? failure = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // The reason is the server's own text: it reaches error lines only cleaned.
                failure = $"HTTP {(int)response.StatusCode} {Core.Logging.LogText.Clean(response.ReasonPhrase)}";
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
            {
                failure = $"the bundle is {length} bytes, more than the {maxBytes} it may have";
                return;
            }
            if (length is > 0) Interlocked.Exchange(ref total, length.Value);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var source = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                int n;
                while ((n = await source.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (Interlocked.Read(ref received) + n > maxBytes)
                    {
                        failure = $"the download passed the {maxBytes} bytes the bundle may have";
                        return;
                    }
                    sha.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                    Interlocked.Add(ref received, n);
                }
                await file.FlushAsync(cts.Token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            if (length is > 0 && Interlocked.Read(ref received) != length.Value)
            {
                failure = $"download ended after {Interlocked.Read(ref received)} of {length.Value} bytes";
                return;
            }
            string actual = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (!string.Equals(actual, expectedSha256, StringComparison.OrdinalIgnoreCase))
            {
                failure = $"downloaded bytes do not match the bundle's SHA-256 (expected {expectedSha256}, got {actual})";
                return;
            }
            File.Move(temp, targetFile, overwrite: true);
        }
        catch (OperationCanceledException)
        {
            failure = "download timed out";
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            error = failure;
            isDone = true;
        }
    }
}
