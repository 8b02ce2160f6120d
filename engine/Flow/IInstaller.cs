namespace Upright.Engine.Flow;

/// <summary>Something that registers bindings in a container, such as a scene component listing the scene's shared objects.</summary>
public interface IInstaller
{
    void InstallBindings(Container container);
}
