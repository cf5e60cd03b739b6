namespace QZ.Client.resources;

/// Completion of an asynchronous asset load; obj is the asset, or null when the load failed.
public delegate void OnAsyncLoadAssetCallBackHandler(string path, object? obj, object? param1, object? param2, object? param3);
