// The activity page. The game calls activityInit(appId, accountId, platform, deviceId); opened from a link,
// the page reads the same ids from its fragment. Every text from the URL or the backend is set as text, and the
// ids are only sent back to this backend, never shown.
(function () {
  'use strict';

  // Replies of older fetches are dropped: the game calls activityInit each time it shows the page.
  var latest = 0;
  // The most tickets drawn; an activity with more numbers still shows its count and bar.
  var MAX_TICKETS = 30;

  function byId(id) { return document.getElementById(id); }
  function setText(id, value) { byId(id).textContent = value; }
  function bridge() {
    var s = window.spinara;
    return s && typeof s.post === 'function' ? s : null;
  }
  function plural(n, one, many) { return n + ' ' + (n === 1 ? one : many); }

  function status(message, bad) {
    var el = byId('status');
    el.textContent = message;
    el.className = bad ? 'status bad' : 'status';
  }

  function dateText(ms) {
    return new Date(ms).toLocaleDateString(undefined, { weekday: 'short', day: 'numeric', month: 'short', year: 'numeric' });
  }

  // "3 days left", counted on the backend's clock so a wrong clock on this machine does not move it.
  function leftText(untilMs, nowMs) {
    var left = untilMs - nowMs;
    if (!(left > 0)) return 'ended';
    var days = Math.floor(left / 86400000);
    if (days >= 1) return plural(days, 'day', 'days') + ' left';
    return plural(Math.max(1, Math.floor(left / 3600000)), 'hour', 'hours') + ' left';
  }

  function ticket(index, number, spins) {
    var li = document.createElement('li');
    var label = document.createElement('span');
    label.className = 'no';
    label.textContent = 'No. ' + (index + 1);
    var value = document.createElement('strong');
    if (number !== null) {
      li.className = 'ticket won';
      value.className = 'number';
      value.textContent = number;
    } else {
      li.className = 'ticket';
      value.className = 'todo';
      value.textContent = 'at ' + plural(spins, 'spin', 'spins');
    }
    li.appendChild(label);
    li.appendChild(value);
    return li;
  }

  function render(activity, nowMs) {
    var numbers = Array.isArray(activity.numbers) ? activity.numbers : [];
    var made = activity.draws, total = activity.targetRepeatTimes, per = activity.spinsPerDraw;
    setText('name', activity.name);
    setText('made', String(made));
    setText('total', String(total));
    setText('left', String(activity.drawsLeft));
    setText('per', String(per));
    byId('bar').style.width = (total > 0 ? Math.min(100, Math.round(100 * made / total)) : 0) + '%';

    var prize = typeof activity.prize === 'string' ? activity.prize : '';
    byId('prizeBox').hidden = false;
    setText('prize', prize || 'To be announced');
    setText('drawDate', 'Drawn on ' + dateText(activity.drawTime));
    setText('drawIn', leftText(activity.drawTime, nowMs));
    // Numbers are collected until the end; said only when the draw comes later.
    setText('ends', activity.drawsLeft > 0 && activity.drawTime !== activity.endTime
      ? 'Collect your numbers until ' + dateText(activity.endTime) + ' (' + leftText(activity.endTime, nowMs) + ')'
      : '');

    var list = byId('tickets');
    while (list.firstChild) list.removeChild(list.firstChild);
    for (var i = 0; i < Math.min(total, MAX_TICKETS); i++)
      list.appendChild(ticket(i, i < numbers.length ? String(numbers[i]) : null, per * (i + 1)));

    if (activity.drawsLeft <= 0) {
      status('All ' + plural(total, 'lucky number is', 'lucky numbers are') + ' in the draw on ' +
        dateText(activity.drawTime) + '. ' + (prize ? 'If one of them is drawn, you win ' + prize + '. ' : '') +
        'Good luck!');
      setText('done', 'Back to the game');
    } else if (made === 0) {
      status('Spin ' + per + ' times in any slot to get your first lucky number.');
      setText('done', 'Spin now');
    } else {
      status('Every ' + per + ' spins in the slots earn you a lucky number: ' + activity.drawsLeft + ' more to collect.');
      setText('done', 'Spin for more');
    }
  }

  function load(appId, accountId, deviceId) {
    var ticketNo = ++latest;
    status('Loading your lucky numbers\u2026');
    var query = new URLSearchParams({ appId: appId, accountId: accountId, deviceId: deviceId });
    fetch('/activity/api/progress?' + query.toString(), { cache: 'no-store' })
      .then(function (r) { return r.json(); })
      .then(function (reply) {
        if (ticketNo !== latest) return;
        if (reply.code !== 200 || !reply.data) {
          status(reply.code === 404 ? 'We do not know this player yet. Spin in the game, then come back.'
            : 'The lucky draw is not available right now.', true);
          return;
        }
        var list = reply.data.activities || [];
        if (list.length === 0) {
          setText('name', 'No lucky draw is running');
          byId('prizeBox').hidden = true;
          status('A new draw starts soon. Come back then!');
          return;
        }
        render(list[0], typeof reply.data.currentTime === 'number' ? reply.data.currentTime : Date.now());
      })
      .catch(function () {
        if (ticketNo === latest) status('No connection. Close this page and try again.', true);
      });
  }

  window.activityInit = function (appId, accountId, platform, deviceId) {
    load(String(appId || ''), String(accountId || ''), String(deviceId || ''));
  };

  // "#/rewards/list/{accountId}/{appId}/{platform}/{deviceId}"
  function fromFragment() {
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
      b.post('openUrl', { url: encodeURIComponent(byId('link').href) });
    });
    fromFragment();
  });
  window.addEventListener('hashchange', fromFragment);
})();
