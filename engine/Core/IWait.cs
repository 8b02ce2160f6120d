namespace Upright.Engine.Core;

/// <summary>Something a routine can yield to pause until it holds.</summary>
public interface IWait
{
    /// <summary>Called once when the routine yields it.</summary>
    void Begin(GameTime time);

    bool IsDone(GameTime time);
}
