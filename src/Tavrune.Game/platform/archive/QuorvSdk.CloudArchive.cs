using System.Globalization;

namespace Quorv;

// The cloud archive: the limits are checked on every channel; the mini-game channels with the SDK
// on use their adapter's archive, everything else the emulation in the stored settings.
public sealed partial class QuorvSdk
{
    /// <summary>The largest content, in UTF-16 bytes: 63 KB, leaving the service room for its envelope.</summary>
    public const int CLOUD_ARCHIVE_MAX_BYTES = 64512;

    public bool UseLocalHostCloudArchiveServer() => !IsEnable || !Mini.Has(Channel);

    public void CloudArchive_GetKeys(Action<CloudArchiveGetKeysResult>? success, Action<string>? fail)
    {
        if (UseLocalHostCloudArchiveServer())
        {
            LocalHostCloudArchiveServer.Instance.GetKeys(success, fail);
        }
        else
        {
            RemoteArchive().GetArchiveKeys(success, fail);
        }
    }

    public void CloudArchive_GetData(string key, Action<CloudArchiveGetDateResult>? success, Action<string>? fail)
    {
        if (UseLocalHostCloudArchiveServer())
        {
            LocalHostCloudArchiveServer.Instance.GetData(key, success, fail);
        }
        else
        {
            RemoteArchive().GetArchiveData(key, success, fail);
        }
    }

    /// <summary>Writes an entry; a version below 1 or a content over the limit raises, and nothing is written.</summary>
    public void CloudArchive_SetData(string key, long version, string content)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(content);
        if (version < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(version), version, string.Format(CultureInfo.InvariantCulture, "version 需要大于0，当前为：{0}", version));
        }

        var size = (long)content.Length * 2;
        if (size > CLOUD_ARCHIVE_MAX_BYTES)
        {
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "超出存储大小64k（size:{0}>64512），请拆分成多个key，key:{1} version:{2}   content:{3}", size, key, version, content),
                nameof(content));
        }

        if (UseLocalHostCloudArchiveServer())
        {
            LocalHostCloudArchiveServer.Instance.SetData(key, version, content);
        }
        else
        {
            RemoteArchive().SetArchiveData(key, version, content);
        }
    }

    public void CloudArchive_UploadSync()
    {
        if (UseLocalHostCloudArchiveServer())
        {
            LocalHostCloudArchiveServer.Instance.UploadSync();
        }
        else
        {
            RemoteArchive().UploadSyncArchive();
        }
    }

    private ICloudArchive RemoteArchive() =>
        AdapterOf(Channel) as ICloudArchive
        ?? throw new NotSupportedException($"渠道 {Channel} 没有云存档适配器，不支持云存档");
}
