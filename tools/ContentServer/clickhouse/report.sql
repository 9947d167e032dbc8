-- The daily funnel and the ad revenue, each event counted once (also before duplicates merge).

-- name: funnel
-- Per UTC day: installs, players whose first run reached the result screen, runs started,
-- players who started a run, runs per such player.
SELECT
    toString(toDate(event_time)) AS day,
    uniqExactIf(install_id, name = 'ta_app_install') AS installs,
    uniqExactIf(install_id, name = 'nu_enter_overpage') AS first_run_finished,
    uniqExactIf(event_id, name = 'click_ingame_taptoplay') AS runs,
    uniqExactIf(install_id, name = 'click_ingame_taptoplay') AS players,
    if(players = 0, 0, round(runs / players, 2)) AS runs_per_player
FROM pulseroad_events
WHERE service = 'thinkingdata' AND name IN ('ta_app_install', 'nu_enter_overpage', 'click_ingame_taptoplay')
GROUP BY day
ORDER BY day;

-- name: ads
-- Per UTC day, ad format and country: impressions (one attribution revenue record each,
-- natives included) and their revenue in US dollars.
SELECT
    toString(toDate(event_time)) AS day,
    ad_format,
    country,
    count() AS impressions,
    round(sum(revenue), 6) AS revenue
FROM pulseroad_events FINAL
WHERE service = 'adjust' AND name = 'ad_revenue'
GROUP BY day, ad_format, country
ORDER BY day, revenue DESC, ad_format, country;
