using System.Collections;

namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>The SDK's host of frame-stepped routines, which can also relay pause and quit.</summary>
public interface ISceneAdapter
{
    void AddListeners(Action<bool> onPause, Action onQuit);

    void RemoveListeners();

    Tumbra.Engine.Routine AttachRoutine(IEnumerator routine);

    void DetachRoutine(IEnumerator routine);

    void DetachRoutine(Tumbra.Engine.Routine routine);
}
