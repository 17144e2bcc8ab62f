using Overcity.Game.Core.Logging;

namespace Overcity.Game.Data.RemoteConfig;

/// <summary>
/// Drives the remote configuration client for the manager: defaults, one fetch per run, activation, typed reads.
/// The fetch's completion and the reads run on a pool thread; everything they log goes through the main-thread
/// logger. A secret parameter's value never reaches a log line.
/// </summary>
public sealed class RemoteConfigLoader(RemoteConfigClient client)
{
    /// <summary>How old a cached document may be and still be used without fetching.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromDays(7);
    public const string NoSourceMessage = "No remote configuration source is set: the built-in defaults stand.";

    private volatile int availability = (int)RemoteConfigAvailability.Unavailable;
    private Action? onRemoteConfigLoaded;
    private ILogger logger = null!;

    public RemoteConfigAvailability Availability => (RemoteConfigAvailability)availability;

    /// <summary>Completes when a fetch has ended and its values are read; for tests and tools.</summary>
    public Task Loaded { get; private set; } = Task.CompletedTask;

    public void StartLoadRemoteConfig(IReadOnlyDictionary<string, object> defaultValues, Action onLoaded, ILogger logger)
    {
        onRemoteConfigLoaded = onLoaded;
        this.logger = logger;
        availability = (int)client.CheckDependencies();
        if (Availability == RemoteConfigAvailability.Available) client.SetDefaults(defaultValues);
        else
        {
            client.FixDependenciesAsync().ContinueWith(repair =>
            {
                availability = (int)repair.Result;
                if (Availability == RemoteConfigAvailability.Available) client.SetDefaults(defaultValues);
                else logger.LogError($"Could not resolve all remote config dependencies: {Availability}");
            }, TaskScheduler.Default);
        }
        FetchData();
    }

    public void FetchData() => Loaded = client.FetchAsync(CacheLifetime).ContinueWith(FetchComplete, TaskScheduler.Default);

    public void FetchComplete(Task fetchTask)
    {
        // A fault here would end the load task unseen and leave the game without its configuration event.
        try
        {
            // Nothing was fetched: saying it completed successfully would tell whoever reads the log that a document came.
            if (client.Source.Length == 0) logger.Log(NoSourceMessage);
            else ReportFetch(fetchTask);
            client.Activate();
        }
        catch (Exception e)
        {
            logger.LogWarning($"Remote config: the fetched values could not be activated ({e.GetType().Name}: {Core.Logging.LogText.Clean(e.Message)}); the defaults stand");
        }
        try
        {
            onRemoteConfigLoaded?.Invoke();
        }
        catch (Exception e)
        {
            logger.LogWarning($"Remote config: the loaded values could not be applied ({e.GetType().Name}: {Core.Logging.LogText.Clean(e.Message)})");
        }
    }

    private void ReportFetch(Task fetchTask)
    {
        if (fetchTask.IsCanceled) logger.Log("Fetch canceled.");
        else if (fetchTask.IsFaulted)
        {
            logger.Log("Fetch encountered an error.");
            logger.LogWarning(Core.Logging.LogText.Clean(fetchTask.Exception!.GetBaseException().Message));
        }
        else logger.Log("Fetch completed successfully!");

        switch (client.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                logger.Log("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when client.LastFetchFailureReason == FetchFailureReason.Throttled:
                logger.Log("Fetch throttled until " + client.ThrottledEndTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when client.LastFetchFailureReason == FetchFailureReason.Error:
                logger.Log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                logger.Log("Remote data loaded and ready.");
                break;
        }
    }

    /// <summary>Copies the active values into the records; a value that does not fit is logged, and it or a value the client does not have leaves the record as it was.</summary>
    public void ReadConfig(IEnumerable<RemoteConfigParameter> parameters)
    {
        foreach (var parameter in parameters)
        {
            try
            {
                parameter.Value = parameter.ParameterType switch
                {
                    RemoteConfigParameterType.String => client.GetString(parameter.Key),
                    RemoteConfigParameterType.Long => client.GetLong(parameter.Key),
                    RemoteConfigParameterType.Double => client.GetDouble(parameter.Key),
                    RemoteConfigParameterType.Boolean => client.GetBoolean(parameter.Key),
                    _ => throw new FormatException($"unknown parameter type {parameter.ParameterType}"),
                };
            }
            catch (KeyNotFoundException)
            {
                // Neither fetched nor handed over as a default (the client was not available): the built-in default stays.
            }
            catch (FormatException e)
            {
                var shown = parameter.IsSecret ? RemoteConfigClient.HiddenValue : ShownValue(parameter.Key);
                logger.LogError($"Remote config error while parsing {parameter.ParameterName}, with value: {shown} to type {parameter.ParameterType} exception:\n{e.Message}");
            }
            catch (Exception e)
            {
                // Whatever else one value provokes costs that value only: the default stays and the next parameter is read.
                logger.LogWarning($"Remote config: could not read {parameter.ParameterName} ({e.GetType().Name}); its default stays");
            }
        }
    }

    private string ShownValue(string key)
    {
        try
        {
            return Core.Logging.LogText.Clean(client.GetValueText(key));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return "(unreadable)";
        }
    }
}
