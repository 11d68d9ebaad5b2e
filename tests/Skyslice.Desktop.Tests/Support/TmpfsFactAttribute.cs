namespace Skyslice.Desktop.Tests.Support;

/// <summary>A test that mounts a small tmpfs (a disk that fills up): it needs Linux, root and mount; skipped with the reason elsewhere.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "A small tmpfs is a Linux disk.";
        }
        else if (Environment.UserName != "root")
        {
            Skip = "Mounting a small tmpfs to fill needs root.";
        }
        else if (Tool.Find("mount") is null || Tool.Find("umount") is null)
        {
            Skip = "mount is not installed: the test mounts a small tmpfs.";
        }
    }
}
