using Tarvelo.Engine.Net;
using WebRequest = Tarvelo.Engine.Net.WebRequest;

namespace Tarvelo.Engine.Tests.Net;

public sealed class WebRequestBlockTests : EngineTest
{
    private sealed class Discard : DownloadHandler
    {
        public long total;

        protected override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            total += data.Length;
            return true;
        }
    }

    [Fact]
    public void BodyBlocksAreReusedRatherThanAllocatedForEachBlock()
    {
        const int size = 32 * 1024 * 1024;
        var path = Path.Combine(Path.GetTempPath(), "tarvelo-blocks-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, new byte[size]);
        try
        {
            var warm = WebRequest.Get(new Uri(path).AbsoluteUri);
            warm.downloadHandler = new Discard();
            warm.SendWebRequest();
            Host.StepUntilRealtime(() => warm.isDone, TimeSpan.FromSeconds(30));

            var receiver = new Discard();
            var r = WebRequest.Get(new Uri(path).AbsoluteUri);
            r.downloadHandler = receiver;
            var before = GC.GetTotalAllocatedBytes(precise: true);
            r.SendWebRequest();
            Host.StepUntilRealtime(() => r.isDone, TimeSpan.FromSeconds(30));
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Equal(size, receiver.total);
            Assert.True(allocated < size / 4, $"{allocated} bytes allocated to stream {size}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
