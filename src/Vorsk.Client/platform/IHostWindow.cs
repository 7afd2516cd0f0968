namespace VorskClient;

/// <summary>The window of a host activity; its attributes are read, changed and written back as a whole.</summary>
public interface IHostWindow
{
    HostWindowAttributes GetAttributes();

    void SetAttributes(HostWindowAttributes attributes);
}
