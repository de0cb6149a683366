// The engine's GL tests share one hidden window (the fixture lives in the shared test support).
using TestSupport;

namespace Engine.Tests.Gl;

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlFixture> { }
