using System.Globalization;
using Pictavo.Platform;

namespace Pictavo.Utils;

public static class VersionUtil
{
    /// <summary>
    /// Negative, 0 or positive as the running version is lower than, equal to or higher than
    /// <paramref name="serverAppVersion"/>. Both are two to four dot-separated whole numbers; a
    /// missing third or fourth number counts lower than 0, so 1.2 is lower than 1.2.0. Any other
    /// text throws <see cref="FormatException"/>.
    /// </summary>
    public static int CompareAppVersion(string serverAppVersion) => Compare(Application.version, serverAppVersion);

    internal static int Compare(string running, string server)
    {
        var a = Parse(running);
        var b = Parse(server);
        for (int i = 0; i < 4; i++)
        {
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>The four components; absent ones are −1.</summary>
    internal static long[] Parse(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        if (parts.Length is < 2 or > 4) throw new FormatException($"\"{version}\" is not a version of two to four numbers");
        var result = new long[] { -1, -1, -1, -1 };
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || p.Length > 9 || !p.All(char.IsAsciiDigit))
                throw new FormatException($"\"{version}\" is not a version of two to four numbers");
            result[i] = long.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return result;
    }
}
