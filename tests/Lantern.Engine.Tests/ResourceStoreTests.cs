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

    // a text mapped from its file reads exactly as the text read into an array; one that is not
    // all UTF-8, or is in another encoding, is read and mended instead of mapped
    [Theory]
    [InlineData("7b", true)]
    [InlineData("efbbbf7b0a7d", true)]
    [InlineData("efbbbf", true)]
    [InlineData("e7878820e28ca8", true)]
    [InlineData("7b22e7878822ff7d", false)]
    [InlineData("7bc3", false)]
    [InlineData("fffe7b000a00", false)]
    [InlineData("feff007b", false)]
    [InlineData("", false)]
    public void AMappedTextReadsAsTheTextReadIntoAnArray(string hex, bool mapped)
    {
        Write("elements/chapters_fix.json", Convert.FromHexString(hex));
        var store = new ResourceStore(_root);
        var text = store.OpenText("elements/chapters_fix", mapFrom: 0)!;
        Assert.Equal(mapped, text.IsMapped);
        Assert.Equal(store.LoadTextBytes("elements/chapters_fix"), text.AsSpan().ToArray());
        Assert.Equal(text.AsSpan().ToArray(), text.Memory.ToArray());
        Assert.Null(store.OpenText("elements/none", mapFrom: 0));
        // below the size from which texts are mapped, the same bytes in an array
        Assert.False(store.OpenText("elements/chapters_fix")!.IsMapped);
    }

    [Fact]
    public void AMappedTextIsCheckedAsUtf8InPartsThatSplitNoCharacter()
    {
        // 燈 is three bytes: the parts of the check fall inside characters, and a bad byte far in is found
        var good = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("燈", (17 << 20) / 3 + 1)));
        Write("elements/good.json", good);
        var bad = (byte[])good.Clone();
        bad[(16 << 20) + 1] = 0xFF;
        Write("elements/bad.json", bad);
        var store = new ResourceStore(_root);
        Assert.True(store.OpenText("elements/good", mapFrom: 0)!.IsMapped);
        var mended = store.OpenText("elements/bad", mapFrom: 0)!;
        Assert.False(mended.IsMapped);
        Assert.Equal(store.LoadTextBytes("elements/bad"), mended.AsSpan().ToArray());
    }

    [Fact]
    public void ReadsOutsideTheTextThrowInsteadOfReadingOtherMemory()
    {
        Write("elements/chapters_fix.json", "{}"u8.ToArray());
        var text = new ResourceStore(_root).OpenText("elements/chapters_fix", mapFrom: 0)!;
        Assert.True(text.IsMapped);
        Assert.Equal((byte)'}', text[1]);
        Assert.Throws<IndexOutOfRangeException>(() => text[2]);
        Assert.Throws<IndexOutOfRangeException>(() => text[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.AsSpan(1, 2).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.AsSpan(3).Length);
        Assert.Equal(0, text.AsSpan(2).Length);
    }
}
