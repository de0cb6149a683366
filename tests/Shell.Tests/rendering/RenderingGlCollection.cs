// The rendering GL tests share one hidden window (the fixture lives in the shared test support).
using TestSupport;

namespace Shell.Tests.Rendering;

[CollectionDefinition("RenderingGL")]
public sealed class RenderingGlCollection : ICollectionFixture<GlFixture> { }
