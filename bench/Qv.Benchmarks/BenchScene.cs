using Qv.Configuration;
using Qv.Toolkit;
using Qv.Toolkit.Resources;

namespace Qv.Benchmarks;

/// <summary>The game's scene file built headless for a benchmark: a counting renderer, and any log line an error.</summary>
internal static class BenchScene
{
    public static Scene Start()
    {
        var scene = new GameServices().AddTo(new Scene(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))
        {
            Renderer = new CountingRenderer(),
            Log = static message => throw new InvalidOperationException(message),
        });
        scene.Resources.Templates.Instantiate("scene/Main", scene.Root);
        return scene;
    }
}
