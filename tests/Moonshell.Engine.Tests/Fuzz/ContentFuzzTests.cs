using Moonshell.Tests.Fuzz;

namespace Moonshell.Engine.Tests.Fuzz;

// Seeded mutation batches over the content loaders, each in a child process (tests/Fuzz.Harness):
// every case must load or fail with the loader's documented exception and a message.
public class ContentFuzzTests
{
    [Theory]
    [InlineData("bundle", 2000)]   // damaged bundle bytes: open, every load, read-all
    [InlineData("entries", 1500)]  // sound bundles of damaged atlases, materials, templates, scenes, images
    [InlineData("image", 2000)]    // damaged PNG and JPEG through Texture2D.Decode
    [InlineData("scene", 2000)]    // damaged template and scene text through parse, instantiate and scene load
    public void Damaged_content_fails_only_as_documented(string target, int cases) => FuzzRunner.Run(target, 1, cases);
}
