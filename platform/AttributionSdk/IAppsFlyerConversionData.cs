namespace Tumbra.AttributionSdk;

/// <summary>The SDK's callback receiver: conversion data and app-open attribution as JSON text, failures as error text.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
