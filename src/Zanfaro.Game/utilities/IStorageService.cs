/*
 * Stores typed values by string id; in StorageService a missing id reads as empty text, zero or
 * false.
 */
namespace UniTools;

public interface IStorageService
{
    void Set(string id, string value);

    void SetBool(string id, bool value);

    void SetInt(string id, int value);

    void SetFloat(string id, float value);

    string Get(string id);

    int GetInt(string id);

    float GetFloat(string id);

    bool GetBool(string id);

    void Remove(string id);

    bool Exists(string id);

    void Save();
}
