namespace Quorv;

/// <summary>A channel's remote archive, as the facade's archive operations reach it.</summary>
public interface ICloudArchive
{
    void GetArchiveKeys(Action<CloudArchiveGetKeysResult>? success, Action<string>? fail);

    void GetArchiveData(string key, Action<CloudArchiveGetDateResult>? success, Action<string>? fail);

    void SetArchiveData(string key, long version, string content);

    void UploadSyncArchive();
}

/// <summary>Saves one entry of an upload; the last of a work says so.</summary>
public interface ISave64KWork
{
    void Save64KWork(string key, long version, string content, bool isEnd, string workId, Action? success, Action<string>? fail);
}

public interface IZmkArchiveSyncWorkListener
{
    void OnSyncWorkSuccess(ZmkArchiveSyncWork work);

    void OnSyncWorkFail(ZmkArchiveSyncWork work);
}
