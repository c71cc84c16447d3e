// The activity page. The game calls activityInit(appId, accountId, platform, deviceId); opened from a link,
// the page reads the same ids from its fragment. Every text from the URL or the backend is set as text.
(function () {
  'use strict';

  // Replies of older fetches are dropped: the game calls activityInit each time it shows the page.
  var latest = 0;

  function byId(id) { return document.getElementById(id); }
  function setText(id, value) { byId(id).textContent = value; }
  // Looked up at each use and not kept, so a bridge that appears after this script has run is
  // still found. Null means a plain browser, and callers then fall back to browser behaviour.
  function bridge() {
    var s = window.spinara;
    return s && typeof s.post === 'function' ? s : null;
  }

  function status(message, bad) {
    var el = byId('status');
    el.textContent = message;
    el.className = bad ? 'status bad' : 'status';
  }

  // Writing the test as !(left > 0) also catches NaN, so a missing end time reads as ended. Whole
  // units are rounded down: 90000000 ms (25 hours) gives "1 day", and 30 minutes gives 0 hours,
  // raised to "1 hour".
  function endsText(endMs) {
    var left = endMs - Date.now();
    if (!(left > 0)) return 'This draw has ended';
    var days = Math.floor(left / 86400000);
    if (days >= 1) return 'Ends in ' + days + (days === 1 ? ' day' : ' days') + ' \u2022 ' + new Date(endMs).toLocaleDateString();
    var hours = Math.max(1, Math.floor(left / 3600000));
    return 'Ends in ' + hours + (hours === 1 ? ' hour' : ' hours');
  }

  function render(activity) {
    var made = activity.draws, total = activity.targetRepeatTimes;
    setText('name', activity.name);
    setText('ends', endsText(activity.endTime));
    setText('made', String(made));
    setText('total', String(total));
    setText('left', String(activity.drawsLeft));
    setText('per', String(activity.spinsPerDraw));
    var list = byId('tickets');
    // Each load renders again into the same list, so the old items must go first or they would
    // pile up.
    while (list.firstChild) list.removeChild(list.firstChild);
    // At most 30 items are built, however large the total. With total 3 and made 1 the list reads:
    // star, 2, 3.
    for (var i = 0; i < Math.min(total, 30); i++) {
      var li = document.createElement('li');
      li.textContent = i < made ? '\u2605' : String(i + 1);
      if (i < made) li.className = 'won';
      list.appendChild(li);
    }
    status(activity.drawsLeft > 0
      ? 'Spin ' + activity.spinsPerDraw + ' times for your next lucky number!'
      : 'All your lucky numbers are in. Good luck!');
  }

  function load(appId, accountId, deviceId) {
    // Two quick calls hold 1 and 2; if the first answer comes last, 1 no longer equals latest and
    // it is dropped, in the failure branch too.
    var ticket = ++latest;
    status('Loading your lucky numbers\u2026');
    var query = new URLSearchParams({ appId: appId, accountId: accountId, deviceId: deviceId });
    fetch('/activity/api/progress?' + query.toString(), { cache: 'no-store' })
      .then(function (r) { return r.json(); })
      .then(function (reply) {
        if (ticket !== latest) return;
        // The code inside the JSON decides, not the HTTP status. A body that is not JSON rejects
        // in r.json() and ends in the catch below, as does an error thrown while rendering.
        if (reply.code !== 200 || !reply.data) {
          status(reply.code === 404 ? 'We do not know this player yet. Spin in the game, then come back.'
            : 'The lucky draw is not available right now.', true);
          return;
        }
        var list = reply.data.activities || [];
        if (list.length === 0) { setText('name', 'No lucky draw is running'); status('Come back soon!'); return; }
        render(list[0]);
      })
      .catch(function () {
        if (ticket === latest) status('No connection. Close this page and try again.', true);
      });
  }

  window.activityInit = function (appId, accountId, platform, deviceId) {
    load(String(appId || ''), String(accountId || ''), String(deviceId || ''));
  };

  // "#/rewards/list/{accountId}/{appId}/{platform}/{deviceId}"
  function fromFragment() {
    // The fragment names the account before the app, while load takes the app first, hence m[2]
    // before m[1]. An id may be empty, but all four slashes after "list" must be there.
    var m = /^#\/rewards\/list\/([^/]*)\/([^/]*)\/([^/]*)\/([^/]*)$/.exec(location.hash);
    if (!m) return;
    try {
      load(decodeURIComponent(m[2]), decodeURIComponent(m[1]), decodeURIComponent(m[4]));
    } catch (e) { /* a malformed escape: wait for activityInit */ }
  }

  function close() {
    var b = bridge();
    if (b) b.post('webClose', {});
    else window.close();
  }

  document.addEventListener('DOMContentLoaded', function () {
    byId('close').addEventListener('click', close);
    byId('done').addEventListener('click', close);
    byId('link').addEventListener('click', function (e) {
      var b = bridge();
      if (!b) return; // a plain link in a browser
      e.preventDefault();
      // The href property gives the resolved absolute address even if the attribute is relative.
      // It is encoded whole, so its slashes travel as %2F.
      b.post('openUrl', { url: encodeURIComponent(byId('link').href) });
    });
    // Must wait for the document, because load writes to the status element at once.
    fromFragment();
  });
  window.addEventListener('hashchange', fromFragment);
})();
