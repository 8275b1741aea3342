using System.Globalization;
using Moonshell.Engine.Content;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Assets;

/// <summary>The file names of the update scheme and the version comparison.</summary>
public static class BuildUtils
{
    /// <summary>The file names of the update scheme (no operation reads them).</summary>
    public const string ManifestBundleName = BundleLayout.ManifestBundleName;
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// <summary>Returns whether the target version (major.minor.patch) is newer than the source; false with an error line when a part is not a number.</summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        ArgumentNullException.ThrowIfNull(sourceVersion);
        ArgumentNullException.ThrowIfNull(targetVersion);
        var source = sourceVersion.Split('.');
        var target = targetVersion.Split('.');
        if (source.Length < 3 || target.Length < 3)
            return false;
        Span<int> numbers = stackalloc int[6];
        try
        {
            for (int i = 0; i < 3; i++)
                numbers[i] = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            for (int i = 0; i < 3; i++)
                numbers[3 + i] = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace ?? string.Empty);
            return false;
        }
        for (int i = 0; i < 3; i++)
        {
            if (numbers[3 + i] != numbers[i])
                return numbers[3 + i] > numbers[i];
        }
        return false;
    }
}
