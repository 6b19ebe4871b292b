namespace Quillmark.Engine;

/// <summary>Draws one frame of the running engine. The window host calls it between its begin and end of drawing.</summary>
public interface IRenderer : IDisposable
{
    void Render(EngineRuntime runtime);
}
