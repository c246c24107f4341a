using Lantern.Engine;

namespace Lantern.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lantern-res-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, byte[] bytes) => TinyMedia.Write(_root, relative, bytes);

    [Fact]
    public void APathResolvesToTheFirstKnownExtensionThatExists()
    {
        Write("elements/trees.txt", "txt"u8.ToArray());
        Write("elements/trees.json", "json"u8.ToArray());
        Write("backgrounds/river.jpg", JpegCodec.Encode(new RgbImage(8, 4)));
        var store = new ResourceStore(_root);

        Assert.Equal("json", store.LoadText("elements/trees"));
        var picture = store.LoadPicture("backgrounds/river");
        Assert.NotNull(picture);
        Assert.Equal((8, 4), (picture!.Width, picture.Height));
        Assert.Same(picture, store.LoadPicture("backgrounds/river"));
    }

    [Fact]
    public void AnAudioPathTakesTheFirstKnownExtensionAndKeepsTheBytes()
    {
        var wav = TinyMedia.Wav();
        Write("music/river.wav", wav);
        Write("music/river.mp3", new byte[] { 1, 2, 3 });
        var clip = new ResourceStore(_root).LoadAudio("music/river");

        Assert.NotNull(clip);
        Assert.Equal(".wav", clip!.Extension);
        Assert.Equal(wav, clip.Data);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("elements/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("C:/x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("")]
    [InlineData("elements//trees")]
    public void PathsThatWouldLeaveTheContentRootResolveToNothing(string path)
    {
        Write("elements/trees.json", "{}"u8.ToArray());
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.json"), "outside");
        try
        {
            var store = new ResourceStore(Path.Combine(_root));
            Assert.Null(store.Resolve(path, ResourceStore.TextExtensions));
            Assert.Null(store.LoadText(path));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "secret.json"));
        }
    }

    [Fact]
    public void MissingOrUnreadableResourcesAreNullNotErrors()
    {
        Write("props/broken.png", "not a picture"u8.ToArray());
        var store = new ResourceStore(_root);
        Assert.Null(store.LoadPicture("props/none"));
        Assert.Null(store.LoadPicture("props/broken"));
        Assert.Null(store.LoadAudio("music/none"));
        Assert.Null(store.LoadText("elements/none"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("7b")]
    [InlineData("efbbbf7b0a7d")]
    [InlineData("efbbbf")]
    [InlineData("7b22e7878822ff7d")]
    [InlineData("7bc3")]
    [InlineData("fffe7b000a00")]
    [InlineData("feff007b")]
    [InlineData("e7878820e28ca8")]
    public void TextBytesAreTheUtf8OfTheText(string hex)
    {
        Write("elements/chapters_fix.json", Convert.FromHexString(hex));
        var store = new ResourceStore(_root);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(store.LoadText("elements/chapters_fix")!), store.LoadTextBytes("elements/chapters_fix"));
        Assert.Null(store.LoadTextBytes("elements/none"));
    }
}
