namespace Hexlords.Testing;

/// <summary>
/// Something the harness steps together with its clients (an in-memory relay, a backend): it hears every
/// harness frame before and after the clients run.
/// </summary>
public interface IHarnessParticipant
{
    void BeforeFrame(float frameSeconds);

    void AfterFrame(float frameSeconds);
}
