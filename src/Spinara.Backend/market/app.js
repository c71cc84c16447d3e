// The redemption page. The game appends its record to "#/login/": JSON, Base64, two 5-character pieces swapped,
// URL-escaped. The record stays in the fragment, so it never reaches a server; every value is set as text.
(function () {
  'use strict';

  // The same offsets and marker the game swaps with; swapping again restores the text.
  var FIRST = 6, SECOND = 12, PIECE = 5, MARKER = '*';
  var PREFIX = '#/login/';

  function byId(id) { return document.getElementById(id); }
  function setText(id, value) { byId(id).textContent = value == null ? '' : String(value); }

  function swap(text) {
    if (text.length < SECOND + PIECE) return text;
    var a = text.substr(FIRST, PIECE), b = text.substr(SECOND, PIECE);
    if (a === b) return text;
    return text.split(a).join(MARKER).split(b).join(a).split(MARKER).join(b);
  }

  function decode(hash) {
    if (hash.indexOf(PREFIX) !== 0) throw new Error('no record in the address');
    var base64 = swap(decodeURIComponent(hash.substring(PREFIX.length)));
    var bytes = Uint8Array.from(atob(base64), function (c) { return c.charCodeAt(0); });
    return JSON.parse(new TextDecoder('utf-8', { fatal: true }).decode(bytes));
  }

  function show() {
    var status = byId('status');
    try {
      var record = decode(location.hash);
      var assets = Array.isArray(record.assets) ? record.assets : [];
      var cash = assets.find(function (a) { return a && a.code === '01'; }) || {};
      var coins = assets.find(function (a) { return a && a.code === '02'; }) || {};
      setText('deviceId', record.deviceId);
      setText('platform', record.platform);
      setText('appName', record.appName);
      setText('redeemType', record.redeemType);
      setText('cash', cash.value);
      setText('cashReward', cash.reward);
      setText('cashTarget', cash.targetValue);
      setText('coins', coins.value);
      setText('coinReward', coins.reward);
      setText('coinTarget', coins.targetValue);
      status.textContent = 'Record read';
      status.className = 'status';
    } catch (e) {
      status.textContent = 'This link does not hold a readable record.';
      status.className = 'status bad';
    }
  }

  window.addEventListener('hashchange', show);
  show();
})();
