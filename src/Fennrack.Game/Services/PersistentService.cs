using Fennrack.Engine.Core;

namespace Fennrack.Game.Services;

/// <summary>The rule of the services that live for the whole process: the first copy stays, a later one removes itself.</summary>
public static class PersistentService
{
    /// <summary>
    /// Makes <paramref name="self"/> the process's instance and keeps its object across scene loads, unless another live
    /// instance exists: then the copy's object is destroyed and false is returned (the copy does nothing further).
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance is null || instance.IsDestroyed) instance = self;
        else if (instance != self)
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        EngineObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }
}
