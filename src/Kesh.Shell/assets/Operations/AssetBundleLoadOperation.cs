using System.Collections;
using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>
/// Background work of the bundle manager that a stepped routine can wait on: it keeps waiting
/// while <see cref="IsDone"/> is false. The manager calls <see cref="Update"/> once per frame.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator, IAsyncOperation
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset() { }

    bool IAsyncOperation.isDone => IsDone();

    /// <summary>Advances the work; false once it needs no more frames.</summary>
    public abstract bool Update();

    public abstract bool IsDone();
}
