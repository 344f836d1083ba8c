using Qv.Desktop.Tests.Platform;

namespace Qv.Desktop.Tests.Window;

/// <summary>A test of the real window with the desktop's keyring; skipped, with the reason, without a display or an unlocked Secret Service.</summary>
public sealed class KeyringWindowFactAttribute : FactAttribute
{
    public KeyringWindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Process groups and the Secret Service are tested on Linux.";
        }
        else if (!DisplayFactAttribute.DisplayAvailable)
        {
            Skip = new DisplayFactAttribute().Skip;
        }
        else if (SecretServiceFactAttribute.Reason is { } reason)
        {
            Skip = reason;
        }
    }
}
