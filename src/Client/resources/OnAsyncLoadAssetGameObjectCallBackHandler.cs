using QZ.Engine.Scene;

namespace QZ.Client.resources;

/// Completion of an asynchronous load for an object instance; resObj.mResItem has been set.
public delegate void OnAsyncLoadAssetGameObjectCallBackHandler(string path, ResourceGameObject resObj, Transform? parentTF, object? param1, object? param2, object? param3);
