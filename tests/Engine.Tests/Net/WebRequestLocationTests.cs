// Local file reads in the forms the file loaders build them ("file:///abs", "file:///" + "/abs", plain
// absolute and relative paths, with a cache-busting query), and locations that must be refused.
using System.Text;
using Engine.Core;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// Reads one real file in a fresh temporary folder through WebRequest and checks the result, error
/// text and byte count of each request. A test starts a request with Get or PostForm on the shared
/// queue, sets limits on it if needed, and calls Finish with the same queue before looking at the
/// outcome. The file's path contains spaces and its content starts with a byte order mark, so path
/// decoding and text decoding are covered together. Refusals are expected as a ConnectionError or
/// DataProcessingError on the request, not as exceptions.
/// </summary>
public sealed class WebRequestLocationTests : IDisposable
{
    private readonly MainThreadQueue queue = new();
    private readonly string folder = Directory.CreateTempSubdirectory("engine-web-files-").FullName;
    private readonly string file;

    public WebRequestLocationTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "sub dir"));
        file = Path.Combine(folder, "sub dir", "lang data.lua");
        // The three leading bytes are the UTF-8 byte order mark. Text must come back without it,
        // while DownloadedBytes is compared with the whole file length and so includes it.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return { hi = '你好' }")]);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> FileForms() => new()
    {
        "file://{0}",
        "file:///{0}",
        "file://localhost{0}",
        "file://{1}",
        "{0}",
        "{0}?random=417",
        "file://{0}?random=5",
    };

    [Theory]
    [MemberData(nameof(FileForms))]
    public void Local_file_is_read_in_every_form_the_loaders_build(string form)
    {
        var location = string.Format(form, file, file.Replace(" ", "%20"));

        using var request = WebRequest.Get(location, queue).Finish(queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("return { hi = '你好' }", request.Text);
        Assert.Equal(new FileInfo(file).Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Relative_path_is_read_from_the_working_folder()
    {
        // The working folder belongs to the whole process, so it is put back even when an assert
        // fails. Otherwise later relative paths would resolve against a folder that Dispose
        // deletes.
        var before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = folder;
        try
        {
            using var request = WebRequest.Get("sub dir/lang data.lua", queue).Finish(queue);
            Assert.Equal(WebRequestResult.Success, request.Result);
        }
        finally { Environment.CurrentDirectory = before; }
    }

    [Fact]
    public void Missing_file_and_folder_are_connection_errors_naming_the_path()
    {
        var missing = Path.Combine(folder, "nope.lua");
        using var gone = WebRequest.Get("file://" + missing, queue).Finish(queue);
        using var dir = WebRequest.Get(folder, queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, gone.Result);
        Assert.Equal($"File not found: {missing}", gone.Error);
        Assert.Equal(WebRequestResult.ConnectionError, dir.Result);
        // The message for a missing file is fixed word for word, but for a folder it only has to
        // contain the path.
        Assert.Contains(folder, dir.Error);
    }

    /// <summary>
    /// A file URL with another host is refused, whereas the localhost form in FileForms is read.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme 'ftp'")]
    [InlineData("javascript:alert(1)", "Unsupported URL scheme 'javascript'")]
    [InlineData("data:text/plain,hi", "Unsupported URL scheme 'data'")]
    [InlineData("file://otherhost/share/x", "remote host")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("", "Empty URL")]
    public void Other_locations_are_refused_with_a_clear_error(string location, string expected)
    {
        using var request = WebRequest.Get(location, queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(expected, request.Error);
    }

    [Fact]
    public void Form_post_to_a_local_file_is_refused()
    {
        using var request = WebRequest.PostForm(file, "a=1", queue).Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("cannot be sent to a local file", request.Error);
    }

    [Theory]
    [MemberData(nameof(FileForms))]
    public void A_request_that_refuses_local_files_reads_none_of_them(string form)
    {
        var location = string.Format(form, file, file.Replace(" ", "%20"));
        using var request = WebRequest.Get(location, queue);
        // The switch is set between Get and Finish and must still count, so Get may not settle the
        // read by itself.
        request.AllowLocalFiles = false;
        request.Finish(queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Only http and https addresses are allowed here: " + location, request.Error);
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public void A_file_longer_than_the_limit_is_a_data_error()
    {
        using var fits = WebRequest.Get(file, queue);
        // The limit is inclusive. The file is 27 bytes long (3 for the mark, 24 for the text), so
        // a limit of 27 succeeds and 26 fails.
        fits.MaxBodyBytes = new FileInfo(file).Length;
        fits.Finish(queue);
        using var longer = WebRequest.Get(file, queue);
        longer.MaxBodyBytes = new FileInfo(file).Length - 1;
        longer.Finish(queue);

        Assert.Equal(WebRequestResult.Success, fits.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, longer.Result);
        Assert.Equal($"The body of {file} is {new FileInfo(file).Length} bytes, more than the limit of {new FileInfo(file).Length - 1} bytes", longer.Error);
        // A body over the limit counts as nothing downloaded, not as the part that would have
        // fitted.
        Assert.Equal(0, longer.DownloadedBytes);
    }
}
