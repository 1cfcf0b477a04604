namespace Lingmu.Game.CloudSave;

/// <summary>One fetched cloud file: its name, how the fetch ended, its body as text, and the error.</summary>
public sealed record FetchedCloudFile(string Name, CloudFetch Result, string Body = "", string Error = "");
