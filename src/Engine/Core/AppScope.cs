namespace Hexlords.Engine;

/// <summary>While alive, makes an <see cref="App"/> the current one on this thread; disposing restores the
/// one that was current before.</summary>
public readonly struct AppScope : IDisposable
{
    private readonly App? mPrevious;
    private readonly bool mEntered;

    internal AppScope(App? previous)
    {
        mPrevious = previous;
        mEntered = true;
    }

    public void Dispose()
    {
        if (mEntered)
        {
            App.SetCurrent(mPrevious);
        }
    }
}
