namespace Quorvel.Engine.Assets;

/// <summary>The converters for the engine's own component members.</summary>
internal static class EngineTemplateConverters
{
    public static void RegisterAll()
    {
    }
}
